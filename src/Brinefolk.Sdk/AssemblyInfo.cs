using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brinefolk.Sdk.Tests")]
[assembly: InternalsVisibleTo("Brinefolk.Bench")]
