using System.Diagnostics;
using Hopwood.Engine;

namespace Hopwood.Desktop;

/// <summary>Opens an outside page in the player's browser through the system's own opener. The engine has already
/// refused anything but http and https by the time a link gets here, and the address is passed as one argument,
/// never through a shell.</summary>
public static class LinkOpener
{
    public static ProcessStartInfo StartInfoFor(HostOs os, string url)
    {
        switch (os)
        {
            case HostOs.Windows:
                // The shell hands a web address to the default browser.
                return new ProcessStartInfo(url) { UseShellExecute = true };
            case HostOs.MacOS:
            {
                var psi = new ProcessStartInfo("open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                return psi;
            }
            default:
            {
                var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
                return psi;
            }
        }
    }

    public static void Open(string url)
    {
        using var p = Process.Start(StartInfoFor(FolderContext.OfThisMachine().os, url));
    }
}
