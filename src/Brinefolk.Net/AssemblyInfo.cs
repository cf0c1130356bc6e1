using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brinefolk.Net.Tests")]
[assembly: InternalsVisibleTo("Brinefolk.Bench")]
