/*
 * Passes the arguments to SampleVideoCli.Run and exits with its code.
 */
using ArStudio.Tools.SampleVideo;

return SampleVideoCli.Run(args);
