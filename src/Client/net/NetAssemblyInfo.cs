using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tavrin.Client.Tests")]
