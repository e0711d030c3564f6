/*
 * Hands the command-line arguments to Cli.Run and returns its result.
 */
using ArStudio.Tools.ModelBuilder;

return Cli.Run(args);
