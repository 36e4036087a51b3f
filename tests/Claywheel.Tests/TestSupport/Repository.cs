namespace Claywheel.Tests.TestSupport;

/// <summary>The source tree the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder of Claywheel.sln above the tests' output folder.</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Claywheel.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"No Claywheel.sln above {AppContext.BaseDirectory}.");
    }
}
