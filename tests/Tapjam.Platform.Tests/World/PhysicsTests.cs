/*
 * Runs small falling-body scenes and checks where the body ends up. BarAndBody builds the shared
 * scene; a test then scales the bar or sets the body's velocity, advances the host by Step or Run,
 * and compares heights. Both boxes have their origin at the foot, so a body resting on the bar has
 * a Y equal to the bar's height. The cases contrast collision modes and sleeping.
 */
using System.Numerics;
using Tapjam.Platform.World;
using static Tapjam.Platform.Tests.World.WorldFixture;

namespace Tapjam.Platform.Tests.World;

public class PhysicsTests
{
    /// <summary>A unit standing box (y 0..1) as a bar at the origin and a half-size box above it.</summary>
    static (Hosting.HeadlessHost host, Transform3D bar, Rigidbody body) BarAndBody(CollisionDetection mode, float startHeight = 5f, float sleep = 0f)
    {
        Transform3D bar = null!;
        Rigidbody body = null!;
        var host = Host(s =>
        {
            var b = s.CreateObject("Bar");
            b.Add<BoxCollider>().FitTo(Mesh3D.StandingCube());
            bar = b.Transform;
            var t = s.CreateObject("Tiny");
            t.Add<BoxCollider>().FitTo(Mesh3D.StandingCube());
            t.Transform.LocalScale = new Vector3(0.5f);
            t.Transform.Position = new Vector3(0, startHeight, 0);
            body = t.Add<Rigidbody>();
            // Leaves only vertical motion free, so a contact can't push the body off the bar.
            body.Constraints = BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ;
            body.CollisionDetection = mode;
            // With the default of 0 the body stays awake even at rest.
            body.SleepThreshold = sleep;
        });
        return (host, bar, body);
    }

    static float Y(Rigidbody b) => b.Object.Transform.Position.Y;

    [Fact]
    public void A_body_falls_under_gravity()
    {
        var (host, _, body) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 100);
        using var _h = host;
        host.Run(1.0);
        // Free fall for one second: about 4.9 m (the step integration lands a little under it).
        Assert.InRange(100 - Y(body), 4.7f, 5.0f);
        // One second at about 9.81 m/s² gives this speed downward.
        Assert.InRange(body.Velocity.Y, -9.9f, -9.7f);
    }

    [Fact]
    public void A_body_frozen_on_x_and_z_moves_only_up_and_down_and_lands_on_the_bar()
    {
        var (host, _, body) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 20);
        using var _h = host;
        // The sideways parts must be discarded by the frozen axes, so the body lands at x and z of
        // 0, on top of the unit bar.
        body.Velocity = new Vector3(3, 0, -2);
        host.Run(3.0);
        Near(new Vector3(0, 1, 0), body.Object.Transform.Position, 1e-3f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    /// <summary>
    /// Covers an ordinary frame and a long one of 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(0.2)]
    public void A_bar_that_grows_past_a_resting_body_in_one_frame_lifts_it(double frame)
    {
        var (host, bar, body) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 0.06f);
        using var _h = host;
        bar.LocalScale = new Vector3(1, 0.06f, 1);
        host.Run(0.5);
        Assert.Equal(0.06f, Y(body), 3);

        bar.LocalScale = new Vector3(1, 6, 1); // a hundredfold in one frame
        host.Step(frame);
        Assert.True(Y(body) >= 6f - 1e-3f, $"body at {Y(body)}: it went into the bar");
        Assert.True(body.Velocity.Y > 0, "it is carried up with the bar's rise");
        // The rise throws the body upward, so it needs time to fall back and settle on the new
        // top.
        host.Run(3.0);
        Assert.Equal(6f, Y(body), 3);
    }

    [Fact]
    public void Without_a_continuous_sweep_the_fast_bar_swallows_the_body()
    {
        // Why the visualizer asks for continuous detection against moving bodies.
        var (host, bar, body) = BarAndBody(CollisionDetection.Discrete, startHeight: 0.06f);
        using var _h = host;
        bar.LocalScale = new Vector3(1, 0.06f, 1);
        host.Run(0.5);
        bar.LocalScale = new Vector3(1, 6, 1);
        host.Step();
        // More than one unit below the top means the body is well inside the bar, not just lagging
        // a little.
        Assert.True(Y(body) < 6f - 1f);
    }

    [Fact]
    public void A_fast_fall_onto_a_thin_bar_does_not_pass_through()
    {
        var (host, bar, body) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 0.5f);
        using var _h = host;
        bar.LocalScale = new Vector3(1, 0.06f, 1);
        host.Step();
        // The bar is only 0.06 thick, so a check of end positions alone would find the body
        // already beneath it.
        body.Velocity = new Vector3(0, -400, 0); // seven units per step
        host.Step();
        Assert.Equal(0.06f, Y(body), 3);
    }

    [Fact]
    public void A_body_that_never_sleeps_follows_a_shrinking_bar_down_and_a_sleeping_one_floats()
    {
        var (awakeHost, awakeBar, awake) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 3, sleep: 0);
        var (sleepyHost, sleepyBar, sleepy) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 3, sleep: 0.005f);
        using var _a = awakeHost;
        using var _s = sleepyHost;
        awakeBar.LocalScale = sleepyBar.LocalScale = new Vector3(1, 2, 1);
        awakeHost.Run(2); sleepyHost.Run(2);
        Assert.False(awake.IsSleeping);
        Assert.True(sleepy.IsSleeping);

        awakeBar.LocalScale = sleepyBar.LocalScale = new Vector3(1, 0.5f, 1);
        awakeHost.Run(2); sleepyHost.Run(2);
        Assert.Equal(0.5f, Y(awake), 3);
        // The bar shrank away below, but nothing woke the body, so it stays at the old height of
        // 2.
        Assert.Equal(2f, Y(sleepy), 3);
    }

    [Fact]
    public void Bodies_beside_a_bar_pass_it_by()
    {
        var (host, _, body) = BarAndBody(CollisionDetection.ContinuousDynamic, startHeight: 3);
        using var _h = host;
        // The half-widths 0.5 and 0.25 add up to 0.75, which leaves a gap of 0.01. Placing the
        // body directly works although X is frozen.
        body.Object.Transform.Position = new Vector3(0.76f, 3, 0); // its 0.5 box clears the unit bar
        host.Run(1.5);
        // Below 0 is under the bar's foot, so the body can't have been caught on top.
        Assert.True(Y(body) < 0);
    }
}
