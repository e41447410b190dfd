/*
 * Passes the arguments to ServerCommand and exits with its result.
 */
using Sorvik.CloudServer;

return await ServerCommand.RunAsync(args);
