/// <summary>The repository the tools work in: the first folder holding Hopwood.slnx above where the tool is run, or
/// else above the tool's own build.</summary>
static class Repo
{
    public static string Find()
    {
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) return d.FullName;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hopwood.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the tool inside the repository");
    }
}
