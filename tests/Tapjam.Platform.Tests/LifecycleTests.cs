/*
 * Pins down when components are created, started, stepped and destroyed. The probes write lines
 * such as "A.Create" or "A.Frame" into a journal, often one shared by several probes, and the
 * tests compare its order. `Hosts.With` returns with the first scene already loaded, so creation
 * and start lines are present before the first `Step`. Much of the component code depends on this
 * order, so a failure here means a change in the engine's contract.
 */
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadCreatesAllThenStartsAllInSceneOrderBeforeTheFirstFrame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            var a = s.CreateObject("A");
            a.Add(new Probe { Journal = journal });
            var a1 = a.CreateChild("A1");
            a1.Add(new Probe { Journal = journal });
            s.CreateObject("B").Add(new Probe { Journal = journal });
        });
        // Both passes go through the tree with parents before children and siblings in order of
        // creation. Starting only after the last creation lets a start rely on all other objects
        // of the scene being there.
        Assert.Equal(new[] { "A.Create", "A1.Create", "B.Create", "A.Start", "A1.Start", "B.Start" }, journal);
        host.Step();
        // Skips the six load entries, so a second start in the first frame would show up here.
        Assert.Equal(new[] { "A.Frame", "A1.Frame", "B.Frame" }, journal.Skip(6));
    }

    [Fact]
    public void ObjectCreatedWhileRunningIsCreatedAtOnceAndStartedJustBeforeItsFirstFrame()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s => s.CreateObject("Root").Add(new Probe { Journal = journal }));
        host.Step();
        journal.Clear();

        var late = host.Scene!.CreateObject("Late");
        late.Add(new Probe { Journal = journal });
        // `Add` runs the creation hook before it returns; the start waits for the next frame.
        Assert.Equal(new[] { "Late.Create" }, journal);

        host.Step();
        // Pending starts run ahead of the frame steps of all objects, so "Late.Start" comes before
        // "Root.Frame" although Late is last in the tree.
        Assert.Equal(new[] { "Late.Create", "Late.Start", "Root.Frame", "Late.Frame" }, journal);
    }

    [Fact]
    public void ObjectsCreatedInSceneStartAreStartedBeforeTheirFirstFrameAfterTheOthersStarted()
    {
        // The grid's tiles are made by the manager's scene start and must start after it restored the grid.
        var journal = new List<string>();
        // The probe's `OnStart` adds a child in the middle of the start pass. The child is created
        // at once, but its start is left for the next frame and is not slipped into the running
        // pass.
        using var host = Hosts.With(s =>
        {
            s.CreateObject("Manager").Add(new Probe
            {
                Journal = journal,
                OnStart = p => p.Object.CreateChild("Tile").Add(new Probe { Journal = journal }),
            });
        });
        Assert.Equal(new[] { "Manager.Create", "Manager.Start", "Tile.Create" }, journal);
        host.Step();
        Assert.Equal(new[] { "Tile.Start", "Manager.Frame", "Tile.Frame" }, journal.Skip(3));
    }

    [Fact]
    public void LoadingASceneDestroysEveryComponentOfTheOldOneAndKeepsKeptObjects()
    {
        var journal = new List<string>();
        Probe? old = null, kept = null;
        using var host = Hosts.With(
            s =>
            {
                old = s.CreateObject("Old").Add(new Probe { Journal = journal });
                s.CreateObject("Old2").CreateChild("Child").Add(new Probe { Journal = journal });
                // `??=` makes the kept object once even if this scene is built again, because a
                // kept object outlives the scene that made it.
                kept ??= s.Engine.Scenes.CreateKeptObject("Kept").Add(new Probe { Journal = journal });
            },
            s => s.CreateObject("New").Add(new Probe { Journal = journal }));
        host.Step();
        journal.Clear();

        // Only asks for the scene; the old one stays until the end of the next step.
        host.Engine.Scenes.Load(1);
        Assert.Empty(journal); // the load happens at the end of the frame
        host.Step();

        // The old scene still gets its frame in this step, before the switch, so frame lines are
        // filtered out. What remains shows the old components destroyed before the new scene is
        // built, and the new one started within the same step.
        Assert.Equal(new[] { "Old.Destroy", "Child.Destroy", "New.Create", "New.Start" }, journal.Where(j => !j.EndsWith(".Frame", StringComparison.Ordinal)));
        Assert.True(old!.IsDestroyed);
        // The reference is still held after destruction, so code that keeps one must ask `IsLive`
        // and not just compare with null.
        Assert.False(Component.IsLive(old));
        Assert.True(Component.IsLive(kept));
        Assert.Null(host.Scene!.Find("Old"));
        host.Step();
        Assert.Contains("Kept.Frame", journal);
        // The index is the scene's position in the list given to the host.
        Assert.Equal(1, host.Scene.BuildIndex);
    }

    [Fact]
    public void DisabledComponentsAndInactiveObjectsGetNoFrameSteps()
    {
        Probe? off = null, inactive = null, underInactive = null, on = null;
        using var host = Hosts.With(s =>
        {
            on = s.CreateObject("On").Add(new Probe());
            off = s.CreateObject("Off").Add(new Probe());
            // Two ways to silence a component are compared: its own `Enabled` flag, and an
            // inactive object, which also silences the components on its children.
            off.Enabled = false;
            var parent = s.CreateObject("Parent");
            inactive = parent.Add(new Probe());
            underInactive = parent.CreateChild("Child").Add(new Probe());
            parent.SetActive(false);
        });
        host.Steps(3);
        Assert.Equal(3, on!.Frames);
        Assert.Equal(3, on.Guis);
        Assert.Equal(0, off!.Frames);
        Assert.Equal(0, off.Guis);
        Assert.Equal(0, inactive!.Frames);
        Assert.Equal(0, underInactive!.Frames);

        // Enabled later: started before its first frame step.
        off.Enabled = true;
        // The child's own flag was not touched, so showing the parent alone is enough to bring it
        // back.
        off.Object.Scene.Find("Parent")!.SetActive(true);
        host.Step();
        Assert.Equal(1, off.Frames);
        Assert.Equal(1, underInactive.Frames);
        Assert.Contains("Off.Start", off.Journal);
    }

    [Fact]
    public void ComponentsLongHiddenStartOnlyWhenTheirWholePathBecomesActiveOrTheyAreMovedIntoSight()
    {
        var journal = new List<string>();
        SceneObject? outer = null, inner = null, shelf = null, stage = null;
        using var host = Hosts.With(s =>
        {
            outer = s.CreateObject("Outer");
            inner = outer.CreateChild("Inner");
            inner.Add(new Probe { Journal = journal });
            shelf = s.CreateObject("Shelf");
            shelf.SetActive(false);
            stage = s.CreateObject("Stage");
            // Inner is hidden twice, by its own flag and by its parent's, so later on neither
            // change is enough alone.
            outer.SetActive(false);
            inner.SetActive(false);
        });
        host.Steps(30);
        // Created while its parents are hidden: no start, no frame, however many frames go by.
        var late = shelf!.CreateChild("Late");
        // Creation does not wait for visibility; only the start and the frame steps do.
        late.Add(new Probe { Journal = journal });
        host.Steps(30);
        Assert.Equal(new[] { "Inner.Create", "Late.Create" }, journal);

        // The inner object alone shown: its parent still hides it. Then the parent: it starts before its first frame.
        inner!.SetActive(true);
        host.Step();
        Assert.DoesNotContain("Inner.Start", journal);
        outer!.SetActive(true);
        host.Step();
        // The two skipped entries are the creations. Start and first frame fall in the same step,
        // in that order.
        Assert.Equal(new[] { "Inner.Start", "Inner.Frame" }, journal.Skip(2));

        // Moved from the hidden shelf onto the stage: started there, once.
        late.SetParent(stage);
        // Two steps give two frames but one start, so the move queues the start only once.
        host.Steps(2);
        Assert.Single(journal, j => j == "Late.Start");
        Assert.Equal(2, journal.Count(j => j == "Late.Frame"));
        // Late has left the shelf by now, so showing it changes nothing for Late. Hiding and
        // showing Outer must not start Inner a second time.
        shelf.SetActive(true);
        outer.SetActive(false);
        outer.SetActive(true);
        host.Step();
        Assert.Single(journal, j => j == "Inner.Start");
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndRemovesItFromTheTree()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            var p = s.CreateObject("P");
            p.Add(new Probe { Journal = journal });
            p.CreateChild("C").Add(new Probe { Journal = journal });
        });
        var p = host.Scene!.Find("P")!;
        // Taken before the destruction, since `Find` no longer reaches the child afterwards.
        var c = p.FindChild("C")!;
        p.Destroy();
        // Children go first, so a parent is still intact while its children clean up.
        Assert.Equal(new[] { "C.Destroy", "P.Destroy" }, journal.Where(j => j.EndsWith("Destroy", StringComparison.Ordinal)));
        Assert.True(c.Components[0].IsDestroyed);
        Assert.Null(host.Scene.Find("C"));
        host.Step();
        Assert.DoesNotContain(journal, j => j.EndsWith(".Frame", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheOthersStillRun()
    {
        var journal = new List<string>();
        using var host = Hosts.With(s =>
        {
            // Bad comes first in the tree, so an exception that escaped its start would keep Good
            // from starting and stepping.
            s.CreateObject("Bad").Add(new Probe { Journal = journal, OnStart = _ => throw new InvalidOperationException("broken start") });
            s.CreateObject("Good").Add(new Probe { Journal = journal });
        });
        host.Step();
        Assert.Contains("Good.Frame", journal);
        // The log line has to carry both the exception's message and the name of the object, in
        // quotes.
        Assert.Contains(host.Log.Lines, l => l.Contains("broken start") && l.Contains("'Bad'"));
    }
}
