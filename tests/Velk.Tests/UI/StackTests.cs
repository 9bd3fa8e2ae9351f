/*
 * Checks how views move through the stacks of UIManager, when their hooks run and under which keys
 * they are registered. Stack_rules plays short scripts: Join groups the words into steps, Run
 * turns a step into a manager call, and the test compares the hook log and then the stack read by
 * StackOf. The other tests call the manager directly for reuse, destruction and look-ups.
 */
using Engine;
using Velk.UI;

namespace Velk.Tests.UI;

/// <summary>
/// The rules behind the cases: opening hides the layer's top view before the new one opens, and
/// closing the top shows the one below. Reopening a covered view lifts it to the top, so C B A
/// becomes A C B. Closing a covered view does nothing, while destroying one removes it without
/// touching the top. Layers do not affect each other: closing A on Normal leaves B on Popup alone.
/// </summary>
public class StackTests : UITest
{
    // Each step: "A>N" opens view A on Normal (">P" Popup), "x A" closes A, "top N" closes Normal's top,
    // "all N" closes all of Normal, "kill A" destroys A. "|" clears the call log, so the expected calls are
    // those after the last "|". The stack is listed top first.
    [Theory]
    [InlineData("A>N", "ViewA.create ViewA.open ViewA.show", "A")]
    [InlineData("A>N | B>N", "ViewB.create ViewA.hide ViewB.open ViewB.show", "B A")]
    [InlineData("A>N | A>N", "", "A")]
    [InlineData("A>N B>N | x B", "ViewB.hide ViewB.close ViewA.show", "A")]
    [InlineData("A>N B>N | x A", "", "B A")]
    [InlineData("A>N B>N | top N", "ViewB.hide ViewB.close ViewA.show", "A")]
    [InlineData("A>N B>N C>N | A>N", "ViewC.hide ViewA.open ViewA.show", "A C B")]
    [InlineData("A>N B>N A>N | x A", "ViewA.hide ViewA.close ViewB.show", "B")]
    [InlineData("A>N B>N | kill A", "ViewA.destroy ViewA.close", "B")]
    [InlineData("A>N B>N | kill B", "ViewA.show ViewB.destroy ViewB.close", "A")]
    [InlineData("A>N B>N | all N", "ViewB.hide ViewB.close ViewA.hide ViewA.close", "")]
    [InlineData("A>N x A | A>N", "ViewA.open ViewA.show", "A")]
    [InlineData("| top N", "", "")]
    [InlineData("| x A", "", "")]
    [InlineData("A>N B>P | x A", "ViewA.hide ViewA.close", "")]
    public void Stack_rules(string script, string expectedCalls, string expectedNormalStack)
    {
        // The one list is passed from word to word and grows as it goes, so the steps run in
        // script order.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries).Aggregate(new List<string>(), Join))
            Run(step);
        // The log is compared first, before StackOf takes the stack apart and rebuilds it.
        Assert.Equal(expectedCalls, CallLog);
        Assert.Equal(expectedNormalStack, StackOf(UILayer.Normal));
    }

    /// <summary>
    /// Glues a verb to the word after it: "A&gt;N x A | A&gt;N" splits into five words and becomes
    /// the steps "A&gt;N", "x A", "|" and "A&gt;N". Once joined, "x A" no longer equals a bare
    /// verb, so the next word starts a new step.
    /// </summary>
    private static List<string> Join(List<string> steps, string word)
    {
        if (word is "x" or "top" or "all" or "kill") steps.Add(word);
        else if (steps.Count > 0 && steps[^1] is "x" or "top" or "all" or "kill") steps[^1] += " " + word;
        else steps.Add(word);
        return steps;
    }

    private void Run(string step)
    {
        // Must come before the split on '>', since "|" has no second part to read.
        if (step == "|") { Calls.Clear(); return; }
        var parts = step.Split(' ');
        switch (parts[0])
        {
            case "x": Close(parts[1]); return;
            case "top": Manager.CloseTopUI(Layer(parts[1])); return;
            case "all": Manager.CloseAllUI(Layer(parts[1])); return;
            case "kill": Kill(parts[1]); return;
        }
        // What is left is an open: "B>P" gives the view "B" and the layer "P". An unknown layer
        // throws, but an unknown view letter opens nothing.
        var open = step.Split('>');
        var layer = Layer(open[1]);
        switch (open[0])
        {
            case "A": Manager.OpenUI<ViewA>(layer); break;
            case "B": Manager.OpenUI<ViewB>(layer); break;
            case "C": Manager.OpenUI<ViewC>(layer); break;
        }
    }

    /// <summary>
    /// Only A and B are mapped; another letter falls through silently, so a script that closes a
    /// further view needs a case here.
    /// </summary>
    private void Close(string v)
    {
        switch (v)
        {
            case "A": Manager.CloseUI<ViewA>(); break;
            case "B": Manager.CloseUI<ViewB>(); break;
        }
    }

    /// <summary>
    /// Destroying logs destroy before close and no hide, unlike Close, which logs hide and then
    /// close. Letters without a case are ignored here too.
    /// </summary>
    private void Kill(string v)
    {
        switch (v)
        {
            case "A": Manager.DestroyUI<ViewA>(); break;
            case "B": Manager.DestroyUI<ViewB>(); break;
        }
    }

    private static UILayer Layer(string s) => s switch { "N" => UILayer.Normal, "P" => UILayer.Popup, _ => throw new ArgumentException(s) };

    /// <summary>
    /// Reads the stack by emptying it, then restores it. With B above A the copy is [B, A]; pushing
    /// from the last index down puts A back first and B on top. Pop returns null once the stack is
    /// empty, which ends the loop.
    /// </summary>
    private string StackOf(UILayer layer)
    {
        var stack = Manager.GetStack(layer)!;
        var names = new List<string>();
        var copy = new List<BaseUIView>();
        while (stack.Pop() is { } v) copy.Add(v);
        for (var i = copy.Count - 1; i >= 0; i--) stack.Push(copy[i]);
        foreach (var v in copy) names.Add(v.GetType().Name.Replace("View", ""));
        return string.Join(" ", names);
    }

    [Fact]
    public void A_closed_view_is_reused_and_stays_registered_with_its_object_inactive()
    {
        var first = Manager.OpenUI<ViewA>();
        Assert.True(first.IsOpen && first.IsVisible && first.GameObject.ActiveSelf);
        Manager.CloseUI(first);
        Assert.False(first.IsOpen || first.IsVisible);
        Assert.False(first.GameObject.ActiveSelf); // no close animations: hidden at once
        // Closing does not unregister the view, which is why the next open returns the same object
        // without a second create.
        Assert.Same(first, Manager.GetUI<ViewA>());
        var again = Manager.OpenUI<ViewA>();
        Assert.Same(first, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Single(Calls, "ViewA.create");
    }

    [Fact]
    public void Views_hang_under_their_layer_root_in_opening_order()
    {
        var a = Manager.OpenUI<ViewA>(UILayer.Background);
        var b = Manager.OpenUI<ViewB>(UILayer.Background);
        var root = Manager.GetLayerRoot(UILayer.Background)!;
        Assert.Same(root, a.Transform.Parent);
        // Background has no mask, so the views are the only children, each named after its class.
        Assert.Equal(new[] { "ViewA", "ViewB" }, root.Children.Select(c => c.GameObject.Name));
        Assert.Equal(UILayer.Background, b.Layer);
        Assert.Equal("ViewA", a.GameObject.Name);
    }

    [Fact]
    public void Destroying_unregisters_the_view_and_removes_its_object_at_the_end_of_the_frame()
    {
        var a = Manager.OpenUI<ViewA>();
        // The registry entry goes at once but the object lives until the frame ends, hence the
        // null look-up before the step and the life checks after it.
        Manager.DestroyUI(a);
        Assert.Null(Manager.GetUI<ViewA>());
        Step();
        Assert.False(a.IsAlive());
        Assert.False(a.GameObject.IsAlive());
        // The engine's teardown runs the destroy hook once more; the view takes it.
        Assert.Equal(2, Calls.Count(c => c == "ViewA.destroy"));
        var fresh = Manager.OpenUI<ViewA>();
        Assert.NotSame(a, fresh);
    }

    [Fact]
    public void Destroy_all_empties_the_registry_and_every_stack()
    {
        Manager.OpenUI<ViewA>();
        // Popup also shows a mask, which has to be hidden along with the views; the last check
        // depends on this open.
        Manager.OpenUI<ViewB>(UILayer.Popup);
        Manager.OpenUI<ViewC>(UILayer.System);
        Manager.DestroyAllUI();
        Assert.Null(Manager.GetUI<ViewA>());
        Assert.Null(Manager.GetUI<ViewB>());
        Assert.Null(Manager.GetUI<ViewC>());
        foreach (var layer in Enum.GetValues<UILayer>()) Assert.Equal(0, Manager.GetStack(layer)!.Count);
        Assert.False(Manager.GetMask(UILayer.Popup)!.IsVisible);
    }

    [Fact]
    public void Class_look_ups_match_the_whole_name_or_the_name_and_an_underscore()
    {
        Manager.RegisterLoader(new CodeLoader("code", _ => MakeViewObject<PanelWide>("Wide")));
        // Registered as "PanelWide_Wide": the class name, an underscore and the file name of the
        // path.
        var wide = Manager.OpenUI<PanelWide>("Panels/Wide");
        Assert.NotNull(wide);
        // "PanelWide_Wide" begins with "Panel" but not with "Panel_": no Panel is found, though PanelWide is one.
        Assert.Null(Manager.GetUI<Panel>());
        Assert.Same(wide, Manager.GetUI<PanelWide>());
        // Folder and extension are not part of the key, so "Other/Wide.json" and "Panels/Wide"
        // both come down to "PanelWide_Wide".
        Assert.Same(wide, Manager.GetUI<PanelWide>("Other/Wide.json"));
    }

    /// <summary>
    /// A null or empty path leaves the bare class name. Otherwise the file name is appended, so
    /// paths that differ only in folder share one key for a class.
    /// </summary>
    [Theory]
    [InlineData(typeof(ViewA), "", "ViewA")]
    [InlineData(typeof(ViewA), null, "ViewA")]
    [InlineData(typeof(ViewA), "GamePlayPanel_000", "ViewA_GamePlayPanel_000")]
    [InlineData(typeof(ViewA), "UI/Popups/Shop.prefab", "ViewA_Shop")]
    public void Keys_are_the_class_name_and_the_path_file_name(Type type, string? path, string key)
        => Assert.Equal(key, UIManager.GetUIKey(type, path));

    [Fact]
    public void Opening_by_path_and_by_class_make_two_views()
    {
        Manager.RegisterLoader(new CodeLoader("code", _ => MakeViewObject<Announce>("Announce")));
        // Gets the key "Announce_Announce", while the open by class uses plain "Announce". An open
        // wants the exact key, so the second call makes a new view although a look-up by class
        // could match the first.
        var byPath = Manager.OpenUI<Announce>("Announce", UILayer.Top, false);
        var byClass = Manager.OpenUI<Announce>(UILayer.Top, false);
        Assert.NotNull(byPath);
        Assert.NotSame(byPath, byClass);
        Assert.Same(byPath, Manager.GetUI<Announce>("Announce"));
        Assert.Equal(2, Calls.Count(c => c == "Announce.create"));
    }

    [Fact]
    public void A_view_destroyed_behind_the_managers_back_is_made_anew_on_the_next_open()
    {
        var a = Manager.OpenUI<ViewA>();
        // Goes round the manager, whose registry and stack still hold the view at this point.
        EngineObject.Destroy(a.GameObject);
        Step();
        var b = Manager.OpenUI<ViewA>();
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive() && b.IsVisible);
        // Counts the new view alone; the dead one must not linger in the stack.
        Assert.Equal(1, Manager.GetStack(UILayer.Normal)!.Count);
    }
}
