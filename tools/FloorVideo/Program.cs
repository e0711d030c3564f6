/*
 * Hands the arguments and console streams to FloorVideoCli.Run, whose result becomes the exit
 * code.
 */
using ArStudio.Tools.FloorVideo;

return FloorVideoCli.Run(args, Console.Out, Console.Error);
