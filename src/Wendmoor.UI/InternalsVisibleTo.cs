[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Wendmoor.UI.Tests")]
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Wendmoor.Bench")]
