using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brinefolk.Game.Tests")]
[assembly: InternalsVisibleTo("Brinefolk.Bench")]
