using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Wendmoor.Client.Tests")]
