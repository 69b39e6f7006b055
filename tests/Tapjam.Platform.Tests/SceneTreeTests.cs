/*
 * Checks name lookup, component search and sibling order in a tree of scene objects. Tree builds
 * the same small hierarchy for each test, with a duplicate name and an inactive branch, and the
 * tests recognise objects by the Id of their Marker, since names alone cannot tell the two X
 * objects apart. Changes to the tree are checked without stepping the host, so they must take
 * effect at once.
 */
using Tapjam.Platform.Hosting;
using Tapjam.Platform.Tests.Support;

namespace Tapjam.Platform.Tests;

public class SceneTreeTests
{
    sealed class Marker : Component { public string Id = ""; }

    static HeadlessHost Tree() => Hosts.With(s =>
    {
        // Root(a) -> [X(b) -> [Y(c)], Hidden(inactive, d) -> [Deep(e)], X(f)]
        var root = s.CreateObject("Root");
        root.Add(new Marker { Id = "a" });
        var x = root.CreateChild("X");
        x.Add(new Marker { Id = "b" });
        x.CreateChild("Y").Add(new Marker { Id = "c" });
        var hidden = root.CreateChild("Hidden");
        hidden.Add(new Marker { Id = "d" });
        hidden.CreateChild("Deep").Add(new Marker { Id = "e" });
        // Only Hidden is switched off; Deep below it is inactive through its parent, which the
        // component search has to respect.
        hidden.SetActive(false);
        root.CreateChild("X").Add(new Marker { Id = "f" });
    });

    [Fact]
    public void FindByExactNameTakesTheFirstInHierarchyOrderAndSeesInactiveObjects()
    {
        using var host = Tree();
        var s = host.Scene!;
        Assert.Equal("b", s.Find("X")!.Get<Marker>()!.Id);
        Assert.Equal("e", s.Find("Deep")!.Get<Marker>()!.Id);
        Assert.Null(s.Find("x"));
        Assert.Null(s.Find("Y ")); // exact names only
        Assert.Equal("c", s.Find("Root")!.FindChild("X")!.FindChild("Y")!.Get<Marker>()!.Id);
        Assert.Null(s.Find("Root")!.FindChild("Y")); // a child, not a descendant
    }

    [Fact]
    public void ComponentsOfAKindComeInHierarchyOrderLeavingOutInactiveObjects()
    {
        using var host = Tree();
        var root = host.Scene!.Find("Root")!;
        // d is left out as inactive itself and e because its parent is; the search includes Root's
        // own marker.
        Assert.Equal("a b c f", string.Join(" ", root.GetAllInChildren<Marker>().Select(m => m.Id)));
        Assert.Equal("a", host.Scene.FindFirst<Marker>()!.Id);

        // Destroying the first X takes its child Y along, so both b and c disappear.
        root.FindChild("X")!.Get<Marker>()!.Object.Destroy();
        Assert.Equal("a f", string.Join(" ", root.GetAllInChildren<Marker>().Select(m => m.Id)));
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        using var host = Tree();
        var root = host.Scene!.Find("Root")!;
        // Moves the first X behind the second: X(b), Hidden, X(f) becomes Hidden, X(f), X(b).
        root.Children[0].SetAsLastSibling();
        Assert.Equal(new[] { "Hidden", "X", "X" }, root.Children.Select(c => c.Name));
        Assert.Equal("b", root.Children[2].Get<Marker>()!.Id);
        Assert.Equal(2, root.Children[2].SiblingIndex);
    }
}
