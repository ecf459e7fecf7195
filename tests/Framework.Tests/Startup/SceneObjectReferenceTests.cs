/*
 * Checks that objects and components can be found through the names their SceneObjectReference
 * registers, and that a name belongs to its first holder until that holder is destroyed. A
 * separate test covers how BootParams turns a text into a URL or a file path.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Startup;

public sealed class SceneObjectReferenceTests : EngineTest
{
    /// <summary>
    /// Marker and Other are unrelated types, so a lookup by type has a wrong component it must pass
    /// over.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    private sealed class Other : Component
    {
    }

    [Fact]
    public void References_find_their_object_or_component_by_name_and_a_second_of_a_name_is_refused()
    {
        var obj = new SceneObject("Thing");
        Marker marker = obj.AddComponent<Marker>();
        Other other = obj.AddComponent<Other>();
        // With neither name nor component set, the reference goes by its object's name, and
        // lookups can reach any component on that object.
        SceneObjectReference byName = obj.AddComponent<SceneObjectReference>();
        var second = new SceneObject("Second");
        SceneObjectReference withComponent = second.AddComponent<SceneObjectReference>(r =>
        {
            // Set inside the callback so that the name is in place when the reference registers;
            // it is found as "Mark", not "Second".
            r._nameOverride = "Mark";
            r._component = second.AddComponent<Marker>();
        });

        Assert.Same(obj, SceneObjectReference.FindSceneObject("Thing"));
        Assert.Same(marker, SceneObjectReference.FindComponent<Marker>("Thing"));
        Assert.Same(other, SceneObjectReference.FindComponent<Other>("Thing"));
        Assert.Same(withComponent._component, SceneObjectReference.FindComponent<Marker>("Mark"));
        // Asking for a base type works too, as a Marker is a Component. Asking for Other gives
        // null.
        Assert.Same(withComponent._component, SceneObjectReference.FindComponent<Component>("Mark"));
        Assert.Null(SceneObjectReference.FindComponent<Other>("Mark"));
        Assert.True(SceneObjectReference.DoesReferenceMatchType(withComponent, typeof(Component)));
        // The exact match compares the type itself: Marker is not Component. A reference without a
        // component counts as a SceneObject.
        Assert.False(SceneObjectReference.DoesReferenceExactlyMatchType(withComponent, typeof(Component)));
        Assert.True(SceneObjectReference.DoesReferenceExactlyMatchType(byName, typeof(SceneObject)));
        Assert.Null(SceneObjectReference.FindSceneObject(""));
        Assert.Null(SceneObjectReference.FindSceneObject("Nobody"));

        // A duplicate is refused; its going away leaves the first registered.
        var dup = new SceneObject("Thing");
        dup.AddComponent<SceneObjectReference>();
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SceneObjectReference] Already registered reference named 'Thing'"));
        SceneObject.Destroy(dup);
        Assert.Same(obj, SceneObjectReference.FindSceneObject("Thing"));

        SceneObject.Destroy(obj);
        Assert.Null(SceneObjectReference.FindSceneObject("Thing"));
        Assert.Null(SceneObjectReference.FindComponent<Marker>("Thing"));
    }

    [Fact]
    public void A_url_is_kept_as_it_is_and_anything_else_becomes_a_file_in_the_data_folder()
    {
        // The text is unescaped before its scheme is checked; otherwise "https%3A%2F%2F" would be
        // taken for a file name.
        Assert.Equal("https://a.b/c d", BootParams.ValidateURL("https%3A%2F%2Fa.b%2Fc%20d"));
        Assert.Equal("http://x", BootParams.ValidateURL("http://x"));
        string file = BootParams.ValidateURL("my%20level.txt");
        Assert.StartsWith(BootParams.PREPEND_FILE_PATH, file);
        Assert.EndsWith("/my level.txt", file);
        Assert.Equal(BootParams.FULL_DATA_PATH + "/my level.txt", file);
        Assert.Null(BootParams.GetBootParam("lang", true));
    }
}
