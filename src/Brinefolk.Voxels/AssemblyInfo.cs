using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brinefolk.Voxels.Tests")]
[assembly: InternalsVisibleTo("Brinefolk.Bench")]
