/*
 * Hands the arguments to AppCommand.Run, whose result becomes the exit code.
 */
using System.CommandLine;
using Tarrow.App;

return AppCommand.Run(args);
