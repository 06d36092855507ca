using System.Runtime.CompilerServices;

// The networking benchmarks feed the socket hub's queues directly.
[assembly: InternalsVisibleTo("Bench")]
