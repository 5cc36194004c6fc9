namespace Stepwise.Engine.SceneFiles;

/// <summary>A scene file that cannot be loaded or a tree that cannot be saved: which file, where in it, and what is wrong.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public SceneFileException()
        : this("?", "$", "scene file error")
    {
    }

    public SceneFileException(string message)
        : this("?", "$", message)
    {
    }

    public SceneFileException(string message, Exception inner)
        : this("?", "$", message, inner)
    {
    }

    /// <summary>The file, by resource path or file name.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path ("$.roots[0].children[2].components[1].fields._maxStep").</summary>
    public string JsonPath { get; }

    public string Problem { get; }
}
