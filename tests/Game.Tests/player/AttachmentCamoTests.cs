/*
 * Tests how a gun's attachment and camouflage texture are chosen, stored in Prefs and loaded
 * again. Weapon builds a model that carries both managers, and the name of its parent object
 * begins the keys, as in M4_SelectedAttachment and M4_currentTexture. The first step applies the
 * stored choice; after that E moves to the next attachment and Q to the next texture. A test that
 * needs a stored choice therefore writes it before it builds the weapon.
 */
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class AttachmentCamoTests
{
    /// <summary>
    /// Builds the model in one Do, so both managers have their fields before the first step.
    /// Children are named by position: Iron, Scope, then Silencer. The camouflage holder has only
    /// Iron and Scope, whatever the number of attachments.
    /// </summary>
    private static (r_AttachmentManager attachments, r_CamoGunManager camo, List<GameObject> children, List<GameObject> camoChildren, MeshRenderer mesh)
        Weapon(TestGame g, string parentName = "M4", int textures = 3, int attachments = 3, int defaultAttachment = 0)
    {
        return g.Do(() =>
        {
            var parent = new GameObject(parentName);
            var holder = new GameObject("Attachments", parent.transform);
            var kids = Enumerable.Range(0, attachments).Select(i => new GameObject(i == 0 ? "Iron" : i == 1 ? "Scope" : "Silencer", holder.transform)).ToList();
            var camoHolder = new GameObject("Camo", parent.transform);
            var camoKids = new[] { "Iron", "Scope" }.Select(n => new GameObject(n, camoHolder.transform)).ToList();
            var mesh = new GameObject("Body", parent.transform).AddComponent(new MeshRenderer());
            var a = parent.AddComponent(new r_AttachmentManager { m_WeaponParent = parent.transform, m_AttachmentsParent = holder.transform, m_DefaultAttachment = defaultAttachment });
            var c = parent.AddComponent(new r_CamoGunManager
            {
                m_WeaponParent = parent.transform,
                gunMeshes = [mesh],
                _textures = Enumerable.Range(0, textures).Select(i => new Texture("camo" + i)).ToArray(),
                m_AttachmentsCamo = camoKids.Select(k => new r_CamoGun(k.transform)).ToList(),
            });
            return (a, c, kids, camoKids, mesh);
        });
    }

    /// <summary>
    /// Uses activeSelf, so only the object's own switch counts, and keeps the order of the input.
    /// </summary>
    private static string[] Shown(IEnumerable<GameObject> objects) => objects.Where(o => o.activeSelf).Select(o => o.name).ToArray();

    [Fact]
    public void FreshInstallStoresTheDefaultAndEKeyCyclesFromTheSecondAttachment()
    {
        var g = new TestGame();
        var w = Weapon(g);
        g.Step();
        Assert.Equal("Iron", g.Do(() => Prefs.GetString("M4_SelectedAttachment")));
        Assert.Equal(["Iron"], Shown(w.children));
        Assert.Equal(["Iron"], Shown(w.camoChildren)); // the camouflage variant goes by the same stored name

        g.Input.SetKey("e", true); g.Step(); g.Input.SetKey("e", false); g.Step(); // acts on the release
        Assert.Equal(["Scope"], Shown(w.children));
        Assert.Equal("Scope", g.Do(() => Prefs.GetString("M4_SelectedAttachment")));
        // Two more presses go from Scope over Silencer back to Iron, which proves the wrap at
        // three attachments.
        g.Input.TapKey("e"); g.Step(2);
        g.Input.TapKey("e"); g.Step(2);
        Assert.Equal(["Iron"], Shown(w.children));

        // the next match: a weapon whose parent has the same name loads the stored choice, and its cycle starts at 0 again
        g.Do(() => Prefs.SetString("M4_SelectedAttachment", "Silencer"));
        var again = Weapon(g);
        g.Step();
        Assert.Equal(["Silencer"], Shown(again.children));
        Assert.Equal(0, again.attachments.m_AttachmentIndex);
        // Silencer has no camouflage variant, so none is shown.
        Assert.Empty(Shown(again.camoChildren));
        g.AssertNoErrors();
    }

    [Fact]
    public void HoldingEOrQDownChangesNothingUntilTheRelease()
    {
        var g = new TestGame();
        var w = Weapon(g);
        g.Step();
        // Both keys stay down for three steps; acting on the press or on the held key would
        // already change the gun here.
        g.Input.SetKey("e", true); g.Input.SetKey("q", true); g.Step(3);
        Assert.Equal(["Iron"], Shown(w.children));
        Assert.Equal("camo0", w.mesh.material.mainTexture!.name);
        g.Input.SetKey("e", false); g.Input.SetKey("q", false); g.Step();
        Assert.Equal(["Scope"], Shown(w.children));
        Assert.Equal("camo1", w.mesh.material.mainTexture!.name);
    }

    [Fact]
    public void OneAttachmentKeepsIndexZeroAndAnUnknownStoredNameShowsNone()
    {
        var g = new TestGame();
        // No child is called Bayonet, so nothing is shown at the start, until E picks a real
        // attachment and overwrites the stored name.
        g.Do(() => Prefs.SetString("AK_SelectedAttachment", "Bayonet"));
        var w = Weapon(g, "AK", attachments: 1);
        g.Step();
        Assert.Empty(Shown(w.children));
        g.Input.TapKey("e"); g.Step(2);
        // With one attachment the step after index 0 wraps to 0 again.
        Assert.Equal(0, w.attachments.m_AttachmentIndex);
        Assert.Equal(["Iron"], Shown(w.children));
        Assert.Equal("Iron", g.Do(() => Prefs.GetString("AK_SelectedAttachment")));
    }

    [Fact]
    public void MissingParentsSwitchTheAttachmentManagerOff()
    {
        var g = new TestGame();
        // Neither parent is set; the manager must switch itself off without logging an error, even
        // with E pressed.
        var manager = g.Do(() => new GameObject("Loose").AddComponent(new r_AttachmentManager()));
        g.Input.TapKey("e");
        g.Step(2);
        Assert.False(manager.enabled);
        g.AssertNoErrors();
    }

    [Fact]
    public void QKeyStepsTheStoredTextureAndWraps()
    {
        var g = new TestGame();
        var w = Weapon(g);
        g.Step();
        Assert.Equal("camo0", w.mesh.material.mainTexture!.name);
        Assert.False(g.Do(() => Prefs.HasKey("M4_currentTexture"))); // not stored until the first Q
        var stored = new List<int>();
        // With three textures the index starts at 0 and runs 1, 2, 0, 1. Two steps follow each tap
        // so that the release is handled too.
        for (int i = 0; i < 4; i++)
        {
            g.Input.TapKey("q"); g.Step(2);
            stored.Add(g.Do(() => Prefs.GetInt("M4_currentTexture")));
        }
        Assert.Equal([1, 2, 0, 1], stored);
        Assert.Equal("camo1", w.mesh.material.mainTexture!.name);
    }

    /// <summary>
    /// Index 7 lies above and -4 below the three textures; both paint camo0, and Q then stores 0,
    /// not 1. With no textures at all nothing is painted and Q still stores 0.
    /// </summary>
    [Theory]
    [InlineData(3, 7, "camo0", 0)]
    [InlineData(3, -4, "camo0", 0)]
    [InlineData(0, 2, null, 0)]
    public void AStoredTextureTheModelLacksNeitherFailsAtStartNorOnQ(int textures, int storedIndex, string? painted, int afterQ)
    {
        var g = new TestGame();
        g.Do(() => Prefs.SetInt("G36_currentTexture", storedIndex));
        var w = Weapon(g, "G36", textures: textures);
        g.Step();
        Assert.Equal(painted, w.mesh.material.mainTexture?.name);
        g.Input.TapKey("q"); g.Step(2);
        Assert.Equal(afterQ, g.Do(() => Prefs.GetInt("G36_currentTexture")));
        g.AssertNoErrors();
    }
}
