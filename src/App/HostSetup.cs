using Corvel.GameWorld.Common.View;
using Engine;
using Engine.Net;
using Engine.Storage;

namespace Larkmoor.App;

/// <summary>The names this game gives the engine layer, which names no product of its own.</summary>
public static class HostSetup
{
    public const string ProductName = "Larkmoor";
    public const string DataFolderName = "Larkmoor";
    public const string DataDirVariable = "LARKMOOR_DATA_DIR";
    public const string ContentDirVariable = "LARKMOOR_CONTENT_DIR";

    /// <summary>Sets the names; first thing at start-up, before anything reads the data or content folder.</summary>
    public static void Apply()
    {
        Application.ProductName = ProductName;
        DataFolder.FolderName = DataFolderName;
        DataFolder.EnvironmentVariable = DataDirVariable;
        PackagedFiles.EnvironmentVariable = ContentDirVariable;
        WebRequest.UserAgent = $"{ProductName}/{Application.Version}";
        Application.IsDevelopmentBuild = IsDevelopmentBuild(Environment.GetEnvironmentVariable(DevelopmentGate.EnvironmentVariable));
    }

    /// <summary>A development build: built with -p:DevelopmentBuild=true, or started with LARKMOOR_DEVELOPMENT=1.</summary>
    public static bool IsDevelopmentBuild(string? environmentValue)
    {
#if DEVELOPMENT_BUILD
        return true;
#else
        return DevelopmentGate.AsksForDevelopment(environmentValue);
#endif
    }
}
