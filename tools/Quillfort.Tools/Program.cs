/*
 * Hands the arguments to ToolProgram.RunAsync, whose result becomes the exit code.
 */
using Quillfort.Tools;

return await ToolProgram.RunAsync(args);
