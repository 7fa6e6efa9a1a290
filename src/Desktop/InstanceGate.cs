using Devices.Instance;

namespace Desktop;

/// <summary>
/// Start-up's single-instance step: the first start on a data folder runs; a later one hands its link
/// (or the notice that it was started again) to the running app, tells the user and ends.
/// </summary>
public static class InstanceGate
{
    /// <summary>Exit code of a start without a link that found the app already running on its data folder (a start that handed its link over ends with 0).</summary>
    public const int AlreadyRunningExitCode = 6;

    /// <summary>The lock holder of this run, or null after the user was told (exit with <paramref name="exitCode"/>).</summary>
    public static SingleInstance? Enter(string dataFolder, string? link, TextWriter tell, out int exitCode)
    {
        exitCode = 0;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            SingleInstance? instance;
            try
            {
                instance = SingleInstance.TryAcquire(dataFolder, link);
            }
            catch (IOException e)
            {
                tell.WriteLine($"Kutivex: the data folder {dataFolder} cannot be locked: {e.Message}");
                exitCode = 3;
                return null;
            }
            if (instance != null) return instance;
            var handed = SingleInstance.HandOff(dataFolder, link);
            if (handed == SingleInstance.HandOffResult.Delivered)
            {
                if (link == null)
                {
                    tell.WriteLine($"Kutivex is already running with the data folder {dataFolder}.");
                    exitCode = AlreadyRunningExitCode;
                }
                else
                {
                    // The start had one job, opening the link, and it is done: the desktop's link opener sees success.
                    tell.WriteLine($"Kutivex is already running with the data folder {dataFolder}; the link was handed to it.");
                    exitCode = 0;
                }
                return null;
            }
            // No answer: the running app may just have ended; try once more to become the running one.
        }
        tell.WriteLine($"Kutivex is already running with the data folder {dataFolder}, but it does not answer.");
        exitCode = AlreadyRunningExitCode;
        return null;
    }
}
