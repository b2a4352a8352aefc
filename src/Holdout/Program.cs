/*
 * Hands the command line to Cli and returns its result as the exit code.
 */
using Holdout;

return await Cli.RunAsync(args);
