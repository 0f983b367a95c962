/*
 * Runs the HTTP load for "server-load" and hands other arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["server-load", ..])
    return await Bench.ServerLoad.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Bench.ServerLoad).Assembly).Run(args);
return 0;
