using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("QuarryHall.Platform.Tests")]
