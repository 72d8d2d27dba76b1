using System.Numerics;
using Wheelie.Game.Tests.Run;
using Wheelie.Platform;
using Wheelie.Platform.Rendering;

namespace Wheelie.Game.Tests.Props;

/// <summary>
/// The rider's tag rules met in play: a shipped level ridden by the scripted rider, watching every pipe, half-round,
/// blast ramp, stunt arch, pop-up ramp and drawbridge it places do what its rule says while the ride goes on to the
/// finish. Between them the two levels place every one of these props.
/// </summary>
[Collection(SingletonCollection.Name)]
public sealed class CrashRulePropRideTests
{
    [Theory]
    [InlineData(15, new[] { "pipe", "stunt 2", "half-round" })]
    [InlineData(20, new[] { "pipe", "stunt 2", "stunt 3", "half-round", "blast ramp", "pop-up ramp", "drawbridge" })]
    public void Each_prop_does_its_rule_on_the_way_to_the_finish(int level, string[] expected)
    {
        using var w = new RunWorld(level, level % 4);
        var script = new RideScript(w);
        var seen = new HashSet<string>();
        var atlas = w.Manager.unlitMaterialAtlas;
        Assert.NotNull(atlas);
        var pipes = w.Tagged("pipe").Select(o => (Shell: o, Renderer: o.GetComponent<MeshRenderer>()!, Own: o.GetComponent<MeshRenderer>()!.Material)).ToList();
        var rounds = w.Tagged("halfRound_break").ToList();
        var blastRamps = w.Tagged("rampBlast").ToList();
        var popups = w.Tagged("Animtrue").ToList();
        var bridges = w.Tagged("AnimPlay").ToList();
        var arches = w.Level.GetComponentsInChildren<StuntTrigger>().ToList();
        Assert.All(arches, a => Assert.NotEmpty(a.title));
        Assert.All(popups, p => Assert.False(p.Transform.GetChild(0).SceneObject.ActiveSelf));

        float t = 0f;
        while (t < 120f && !w.Manager.isWin && !w.Bike.isdead)
        {
            script.Drive();
            w.Host.Frame(RunWorld.Frame);
            t += RunWorld.Frame;
            float z = w.Bike.Transform.Position.Z;
            foreach (var (shell, renderer, own) in pipes)
            {
                float half = shell.GetComponent<PipeShell>()!.Length / 2f, pz = shell.Transform.Position.Z;
                // See-through while the rider is well inside; its own look again once he is out.
                if (z < pz + half - 3f && z > pz - half + 3f && renderer.Material == atlas) seen.Add("pipe");
                if (z < pz - half - 3f) Assert.Same(own, renderer.Material);
            }
            if (w.Bike.stuntId != 0)
            {
                Assert.Equal(w.Bike.stuntId, w.Bike.riderIk!.anim!.GetInteger("stunt"));
                // The arch announces its pose as it starts it.
                if (seen.Add($"stunt {w.Bike.stuntId}"))
                    Assert.Equal(arches.Single(a => a.id == w.Bike.stuntId).title, Wheelie.Platform.Feedback.Of(w.Host).BannerTitle);
            }
            foreach (var r in rounds)
            {
                var root = r.Transform.Parent!.SceneObject;
                if (z > r.Transform.Position.Z) continue;
                if (z < root.Transform.Position.Z - 6f && !r.GetComponent<Collider>()!.Enabled && !root.Transform.Find("hump")!.SceneObject.ActiveSelf
                    && root.GetComponent<Animator>()!.IsInState("broken"))
                    seen.Add("half-round");
            }
            foreach (var b in blastRamps)
                if (!b.ActiveSelf && !b.Transform.Parent!.Find("charge")!.SceneObject.ActiveSelf) seen.Add("blast ramp");
            foreach (var p in popups)
            {
                var ramp = p.Transform.GetChild(0);
                // Risen and solid before the bike reaches it.
                if (z > ramp.Position.Z + 3f && z < ramp.Position.Z + 5f && ramp.SceneObject.ActiveSelf
                    && MathF.Abs(ramp.Find("body")!.LocalPosition.Y) < 0.02f)
                    seen.Add("pop-up ramp");
            }
            foreach (var b in bridges)
            {
                var deck = b.Transform.Find("deck")!;
                // Down across the chasm by the time the bike comes to its lip.
                if (z < b.Transform.Position.Z + 1f && z > b.Transform.Position.Z - 1f)
                {
                    Assert.InRange(Vector3.Dot(deck.Forward, Vector3.UnitY), -0.05f, 0.05f);
                    Assert.Contains(b.GetComponent<Animator>()!, w.Manager.LastAnim);
                    seen.Add("drawbridge");
                }
            }
        }
        Assert.True(w.Manager.isWin, $"stopped at {w.Along:F1} m after {t:F1} s (dead: {w.Bike.isdead}); seen {string.Join(", ", seen)}");
        Assert.Equal(expected.Order(), seen.Order());
    }
}
