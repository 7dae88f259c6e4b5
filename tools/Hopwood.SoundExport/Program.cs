using Hopwood.Content;

// Writes every song and effect of the game as a WAV file, rendered by the game's own code, and prints each one's
// length, loudness and peak:
//   dotnet run --project tools/Hopwood.SoundExport -c Release -- <folder>        (default: ./sounds)
// Songs are read from the content/songs files built next to the tool, so edit src/Hopwood/content/songs and run again.
string folder = args.Length > 0 ? args[0] : "sounds";
if (args.Length > 1 || folder.StartsWith('-'))
{
    Console.Error.WriteLine("usage: Hopwood.SoundExport [<folder>]");
    return 2;
}
try
{
    long started = System.Diagnostics.Stopwatch.GetTimestamp();
    foreach (string song in GameSounds.SongNames) GameSounds.SongNamed(song);
    Console.WriteLine($"songs read in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    SoundExport.WriteAll(folder, Console.Out);
    Console.WriteLine($"written to {Path.GetFullPath(folder)}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
