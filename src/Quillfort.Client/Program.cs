/*
 * Passes the arguments to ClientProgram.Run and returns its exit code.
 */
using Quillfort.Client;

return ClientProgram.Run(args);
