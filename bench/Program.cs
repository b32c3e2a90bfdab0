/*
 * Passes the command line to BenchProgram and returns its exit code.
 */
using CandyWorks.Bench;

return BenchProgram.Run(args);
