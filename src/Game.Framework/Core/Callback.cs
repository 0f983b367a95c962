
namespace Game.Framework;

// Deliberately invariant: a listener's signature must match a broadcast exactly, so no
// conversion (int to uint, a record to its base) may let a mismatched call through.
public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
public delegate void Callback<T, U, V, W>(T arg1, U arg2, V arg3, W arg4);
