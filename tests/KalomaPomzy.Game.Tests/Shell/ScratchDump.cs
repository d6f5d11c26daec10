/*
 * Launches the game with an SDK configuration edited to fail, and writes the quads drawn three
 * frames after launch and three frames after the failure to one text file. It asserts nothing
 * about the drawing itself.
 */
using KalomaPomzy.Sdk;
using KalomaPomzy.UI;
using Motra.Render;

namespace KalomaPomzy.Game.Tests.Shell;

[Collection(View.ViewState.Name)]
public sealed class ScratchDump : ShellFixture
{
    [Fact]
    public void Dump()
    {
        // These replacements match exact text, spacing included; if the first finds nothing, the
        // wait for Failed can run into its timeout.
        UseConfig(c => c.Replace("\"failInitialization\": false", "\"failInitialization\": true").Replace("\"latencyMs\": 0", "\"latencyMs\": 300"));
        Launch();
        host.Step(3);
        var a = Texts();
        StepUntil(() => SdkBootstrap.Failed, "fail");
        host.Step(3);
        var b = Texts();
        File.WriteAllText("/tmp/kp-dump.txt", a + "\n-----\n" + b);
    }

    string Texts()
    {
        var sb = new System.Text.StringBuilder();
        int i = 0;
        foreach (var q in host.Draw.Items)
        {
            if (q.Kind == QuadKind.Text) sb.AppendLine($"{i} {q.P0} {q.P2} ol={q.OutlineWidth} dil={q.Dilation} sh={q.Sharpness} col={q.Color} oc={q.OutlineColor} tex={q.Texture.GetHashCode()}");
            else sb.AppendLine($"{i} img {q.P0} {q.P2} tex={q.Texture.GetHashCode()}");
            i++;
        }
        return sb.ToString();
    }
}
