using System.Globalization;
using Resonanz.App.Assessment;
using Resonanz.App.Connection;
using Resonanz.App.Scenes;
using Resonanz.Core.Assessment;
using Resonanz.Core.Platform;
using Resonanz.Core.Settings;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Replay;

/// <summary>
/// The resonance assessment without a window: the assessment scene with the demo sensor on the
/// fixed-step clock, one line per block and the best rate printed, the result file saved.
/// </summary>
public static class AssessCommand
{
    /// <summary>Exit code of a finished assessment.</summary>
    public const int Ok = 0;

    /// <summary>Exit code of bad options.</summary>
    public const int BadInput = 2;

    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        if (cl.Error is not null || cl.Mode != RunMode.Assess || cl.Demo is not { } demo)
        {
            error.WriteLine("resonanz: " + (cl.Error ?? "assess needs --demo"));
            return BadInput;
        }
        if (CommandFolders.Prepare(cl.DataDir, error) is not { } folders)
        {
            return BadInput;
        }
        Host? host = null;
        var wall = new SteppedWallClock(cl.Start, () => host?.Clock.Seconds ?? 0);
        var services = new AppServices
        {
            Settings = new InMemorySettingsStore(),
            Folders = folders,
            Launcher = new RecordingLauncher(),
            Clock = wall,
            AssessmentBlockSeconds = cl.BlockSeconds ?? SettingKeys.AssessmentBlockSeconds.Default,
            DemoResonance = cl.Resonance,
        };
        host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, SceneNames.Assessment, "en");
        host.FixedStep = 1.0 / 60;
        host.StepFixed();
        var controller = host.Scenes.Find("Assessment")!.GetComponent<AssessmentController>()!;
        controller.BlockFinished += b => output.WriteLine(AssessmentReport.Line(b));
        host.Scenes.Find("SerialHandler")!.GetComponent<SerialHandler>()!.ConnectDemo(demo);

        // Blocks, pauses and a margin; a run that never ends would be a fault, not a wait.
        long limit = (long)((AssessmentController.Rates.Count * (controller.blockSeconds + AssessmentController.PauseSeconds) + 120) * 60);
        for (long f = 0; f < limit && controller.State is not (AssessmentController.Phase.Done or AssessmentController.Phase.Stopped); f++)
        {
            host.StepFixed();
        }
        if (controller.Best is not { } best)
        {
            error.WriteLine("resonanz: the assessment did not finish");
            return 1;
        }
        output.WriteLine(AssessmentReport.BestLine(best));
        if (controller.ReportPath is { } path)
        {
            error.WriteLine("resonanz: saved " + path);
        }
        host.Scenes.Find("Main")!.GetComponent<Session.Main>()!.OnDisconnectButtonPushed();
        host.StepFixed();
        return Ok;
    }
}
