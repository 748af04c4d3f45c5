/*
 * Passes the arguments and an app-running callback to CommandLineSetup.Run, whose result becomes
 * the exit code.
 */
using Duskwend.Desktop.CommandLine;
using Duskwend.Desktop.Hosting;

namespace Duskwend.Desktop;

internal static class Program
{
    private static int Main(string[] args) => CommandLineSetup.Run(args, static options => new DesktopApp(options).Run());
}
