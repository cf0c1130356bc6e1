using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brinefolk.Engine.Tests")]
[assembly: InternalsVisibleTo("Brinefolk.Bench")]
