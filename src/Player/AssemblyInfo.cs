using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Avatar.Tests")]
