using System.Reflection;
using Engine;
using SkyHopper.Scenes;

namespace SkyHopper.Tests.Gameplay;

/// <summary>The objects the templates build carry only the contact tags the handlers know, and all of them.</summary>
public sealed class ContactTagsTests
{
    private static readonly string[] Known = typeof(ContactTags)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    private static void Collect(Transform t, HashSet<string> tags)
    {
        tags.Add(t.SceneObject.Tag);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), tags);
    }

    [Fact]
    public void Every_template_tags_with_known_tags_and_every_tag_but_the_cameras_two_is_given_by_a_template()
    {
        using var rt = new Runtime(new RuntimeOptions { Random = new SeededRandom(1) });
        GameTemplates.RegisterAll(rt.Templates);
        // Built under an inactive holder: the builders run (and set the tags), the components do not wake.
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var tags = new HashSet<string>();
        foreach (var path in rt.Templates.Paths.ToArray())
            Collect(rt.Templates.Instantiate(rt.Templates.Load(path)!, holder.Transform).Transform, tags);

        tags.Remove("Untagged");
        Assert.Empty(tags.Except(Known));
        // "Dead" and "ParallaxKiller" ride under the camera, which the game scene builds itself.
        Assert.Equal(Known.Except([ContactTags.Dead, ContactTags.ParallaxKiller]).Order(), tags.Order());
    }
}
