/*
 * Checks in which order creation and enabling hooks run when one build ends inside another. The
 * hooks append to a shared list: Parent's creation hook makes a configured Child, whose own build
 * opens and closes while the outer one is still settling.
 */
namespace Tilezoo.Platform.Tests.Core;

public sealed class BuildHookOrderTests : EngineTest
{
    /// <summary>
    /// Static because the components are made by the engine and have no link to the test; cleared
    /// before use for that reason.
    /// </summary>
    private static readonly List<string> _hooks = new();

    private sealed class Parent : Component
    {
        protected internal override void OnCreate()
        {
            _hooks.Add("parent create begins");
            // A configured component made by a creation hook: its own build ends here.
            new SceneObject("Child").AddComponent<Child>(c => c._label = "child");
            _hooks.Add("parent create ends");
        }

        protected internal override void OnEnable() => _hooks.Add("parent enable");
    }

    private sealed class Child : Component
    {
        public string _label = "";

        protected internal override void OnCreate() => _hooks.Add(_label + " create");

        protected internal override void OnEnable() => _hooks.Add(_label + " enable");
    }

    [Fact]
    public void A_build_ending_inside_a_creation_hook_settles_only_its_own_components()
    {
        _hooks.Clear();
        // Hooks of the components added in this block wait until it is disposed.
        using (Host._pEngine.BeginBuild())
        {
            new SceneObject("Parent").AddComponent<Parent>();
            new SceneObject("Other").AddComponent<Child>(c => c._label = "other");
        }
        // The inner build must finish its child at once, yet neither enable the half-created
        // parent nor create "other" early.
        Assert.Equal(new[] { "parent create begins", "child create", "child enable", "parent create ends", "parent enable", "other create", "other enable" }, _hooks);
    }
}
