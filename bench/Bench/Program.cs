/*
 * Passes the command-line arguments to Harness.Run, whose result becomes the exit code.
 */
using Bench;

return Harness.Run(args);
