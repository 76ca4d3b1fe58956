using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Physics.Tests")]
