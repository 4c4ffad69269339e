using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Avatar.Tests")]
[assembly: InternalsVisibleTo("Benchmarks")]
