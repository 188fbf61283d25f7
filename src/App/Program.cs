/*
 * Attaches the parent console before Console.Error is first used, then exits with Run's code, or
 * Report's if Run throws.
 */
using Quillon.Orvane.App;

WindowsConsole.AttachToParent();
CrashLog.Install(Console.Error);
try
{
    return GameCommandLine.Run(args, Console.Out, Console.Error);
}
catch (Exception e)
{
    return CrashLog.Report(e);
}
