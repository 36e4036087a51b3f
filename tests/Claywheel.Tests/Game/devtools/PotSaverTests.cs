/*
 * Checks how a finished pot is saved: the picture drawn from its mesh, and the files and message
 * produced by the save button on the won screen. Most tests build the game, fake a win, wait for
 * the card and click the button, then look at the disk and the control. The export root is static:
 * the constructor points it at a folder of the test's own, and Dispose clears it and removes what
 * was written.
 */
using System.Numerics;
using Claywheel.Engine.Maths;
using Claywheel.Engine.Rendering;
using Claywheel.Engine.UI;
using Claywheel.Game.devtools;
using Claywheel.Game.flow;
using Claywheel.Game.scene;
using Claywheel.Tests.Game.flow;
using Claywheel.Tests.Window;

namespace Claywheel.Tests.Game.devtools;

public sealed class PotSaverTests : GameFlowTest
{
    /// <summary>
    /// The path alone is made up here and nothing is created, which lets a test put a link in its
    /// place first.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "claywheel-pots-" + Guid.NewGuid().ToString("N"));

    public PotSaverTests() => RuntimeObjExporter.ExportRoot = _root;

    public override void Dispose()
    {
        RuntimeObjExporter.ExportRoot = null;
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        base.Dispose();
    }

    /// <summary>
    /// A square from x -1 to 1 and y 0 to 2 at the given depth, made of two triangles. Its normals
    /// point towards negative z, the side the picture is taken from, so the quad with the lower z
    /// is the nearer one.
    /// </summary>
    private static Mesh Quad(float z)
    {
        var mesh = new Mesh("Quad");
        mesh.SetVertices([new(-1, 0, z), new(1, 0, z), new(1, 2, z), new(-1, 2, z)]);
        mesh.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        return mesh;
    }

    [Fact]
    public void The_picture_fills_the_pot_in_its_gradient_over_the_background_and_keeps_the_nearest_face()
    {
        var near = Quad(-1);
        var far = Quad(1);
        var both = new Mesh("Both");
        // The far quad's vertices come first as 0 to 3, so the near quad's triangles below are
        // shifted by four.
        both.SetVertices([.. far.Vertices, .. near.Vertices]);
        both.SetNormals([.. far.Normals, .. near.Normals]);
        both.SetSubMeshCount(2);
        both.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        both.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        var gradient = new Gradient();
        gradient.SetKeys([new(Color.Red, 0), new(Color.Blue, 1)], [new(1, 0)]);

        var picture = PotPicture.Render(both, Matrix4x4.Identity, gradient, 64);

        // The pot leaves a margin in its picture, so the corner pixel still has the background
        // colour.
        Assert.Equal(Color32.FromColor(PotPicture.Background), picture.GetPixel32(0, 0));
        // Pixel rows count upwards from the foot: of 64 rows, 8 lies near the gradient's red start
        // and 56 near its blue end. Channels are compared with each other and not with exact
        // values, because lighting changes the brightness.
        var low = picture.GetPixel32(32, 8);
        var high = picture.GetPixel32(32, 56);
        Assert.True(low.R > low.B, "red at the foot");
        Assert.True(high.B > high.R, "blue at the top");

        // The far quad alone is drawn the same way; the near one, lit the same, must be what shows.
        var farOnly = PotPicture.Render(far, Matrix4x4.Identity, gradient, 64);
        Assert.Equal(farOnly.GetPixel32(32, 8), low);
    }

    [Fact]
    public void Saving_on_the_won_screen_writes_obj_mtl_and_png_and_says_where()
    {
        Build();
        PlayFromMenu();
        Gameplay.FakeSetGameWon();
        // The win leads to the won screen over some frames, and the card needs a further wait
        // before its button can be used.
        Assert.True(Host.StepUntil(() => Current == nameof(GameStateLevelWon), 600));
        WaitForWonCard();
        Host.Step(5);

        var control = Scene.Find<SavePotButton>()!;
        Assert.False(control.MessageRoot!.ActiveSelf);
        control.Button!.Click();

        // Numbering starts at 0 in an empty folder, and the three files share this stem.
        var saved = Path.Combine(_root, PotSaver.FileName + "0");
        Assert.Equal(saved, control.LastSavedPath);
        Assert.True(File.Exists(saved + ".obj"));
        Assert.True(File.Exists(saved + ".mtl"));
        var picture = PngImage.Read(saved + ".png");
        Assert.Equal(PotSaver.PictureSize, picture.Width);
        Assert.True(control.MessageRoot.ActiveSelf);
        Assert.Equal(saved + ".obj / .png", control.PathText!.Value);
        Assert.Equal(SavePotButton.SavedKey, control.MessageLabel!.ContentKey);
        // A label that still reads as its own key would mean the text was never looked up.
        Assert.NotEqual(SavePotButton.SavedKey, control.MessageLabel.GetComponent<Text>()!.Value);

        // The pot is in the middle of its picture; the corner is the background.
        var middle = picture[PotSaver.PictureSize / 2, PotSaver.PictureSize / 2];
        var corner = picture[2, 2];
        Assert.NotEqual(corner, middle);

        var vertexLines = 0;
        foreach (var line in File.ReadLines(saved + ".obj"))
        {
            vertexLines += line.StartsWith("v ", StringComparison.Ordinal) ? 1 : 0;
        }

        // One position line for each vertex of the mesh on show, so nothing was dropped or merged
        // on the way to the file.
        Assert.Equal(control.PotMeshFilter!.Mesh!.VertexCount, vertexLines);

        // A second save of the same pot takes the next number and does not overwrite the first.
        control.Button.Click();
        Assert.Equal(Path.Combine(_root, PotSaver.FileName + "1"), control.LastSavedPath);
    }

    [Theory]
    [InlineData("", false)]              // the export folder itself
    [InlineData("pot0.obj", true)]       // a link to nothing, where the first pot would go
    [InlineData("pot0.png", false)]      // a link to a file outside, where the first picture would go
    public void A_link_in_the_export_folder_is_never_written_through(string linked, bool savedBeside)
    {
        // A sibling of the export folder that holds one known file, so anything written through a
        // link shows up as an extra file or as changed text.
        var outside = Path.Combine(Path.GetDirectoryName(_root)!, Path.GetFileName(_root) + "-outside");
        var target = Path.Combine(outside, "passwd");
        Directory.CreateDirectory(outside);
        File.WriteAllText(target, "kept");
        try
        {
            if (linked.Length == 0)
            {
                Directory.CreateSymbolicLink(_root, outside);
            }
            else
            {
                Directory.CreateDirectory(_root);
                // The OBJ link points at a name that does not exist, which a plain existence test
                // would report as free; the PNG link points at the known file.
                File.CreateSymbolicLink(Path.Combine(_root, linked), linked.EndsWith(".obj", StringComparison.Ordinal) ? Path.Combine(outside, "made") : target);
            }

            Build();
            PlayFromMenu();
            Gameplay.FakeSetGameWon();
            Assert.True(Host.StepUntil(() => Current == nameof(GameStateLevelWon), 600));
            WaitForWonCard();
            Scene.Find<SavePotButton>()!.Button!.Click();

            // No file named made has appeared, so the dangling link was not used to create its
            // target.
            Assert.Equal(["passwd"], Directory.GetFiles(outside).Select(Path.GetFileName));
            Assert.Equal("kept", File.ReadAllText(target));
            // With the OBJ name taken by a link the save moves on to number 1. In the other two
            // cases nothing is saved and the path stays null.
            Assert.Equal(savedBeside ? Path.Combine(_root, PotSaver.FileName + "1") : null, Scene.Find<SavePotButton>()!.LastSavedPath);
        }
        finally
        {
            if (linked.Length == 0)
            {
                // Without recursion this removes the link itself and leaves the folder behind it
                // for the next delete.
                Directory.Delete(_root);
            }

            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Without_a_data_folder_the_message_says_it_could_not_save()
    {
        // Undoes what the constructor set, so the button is clicked with nowhere to write.
        RuntimeObjExporter.ExportRoot = null;
        Build();
        PlayFromMenu();
        Gameplay.FakeSetGameWon();
        Assert.True(Host.StepUntil(() => Current == nameof(GameStateLevelWon), 600));
        WaitForWonCard();
        var control = Scene.Find<SavePotButton>()!;
        control.Button!.Click();

        Assert.Null(control.LastSavedPath);
        Assert.Equal(SavePotButton.NotSavedKey, control.MessageLabel!.ContentKey);
        Assert.Equal(string.Empty, control.PathText!.Value);
    }

    [Fact]
    public void The_save_control_sits_on_the_card_above_the_ad_banner_and_its_message_clear_of_the_pot()
    {
        // As in a window, where the banner strip is drawn.
        Build(withServices: true, services: new Claywheel.Game.platform.LocalServicesOptions { CompleteAtOnce = false });
        PlayFromMenu();
        Gameplay.FakeSetGameWon();
        Assert.True(Host.StepUntil(() => Current == nameof(GameStateLevelWon), 600));
        WaitForWonCard();
        var control = Scene.Find<SavePotButton>()!;
        // Clicked before measuring, because the message is hidden until a save; the step then lets
        // the layout settle.
        control.Button!.Click();
        Host.Step();

        var banner = Scene.FindObject("AdBanner")!;
        Assert.True(banner.ActiveInHierarchy);
        var strip = banner.GetComponent<RectTransform>()!.ScreenRect;
        var message = control.MessageRoot!.GetComponent<RectTransform>()!.ScreenRect;
        var button = control.Button.GetComponent<RectTransform>()!.ScreenRect;
        var won = Scene.FindObject("LevelWonScreen")!.Transform;
        var card = won.Find("Card")!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var pot = won.Find(GameScreens.WonPotFrameName)!.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        // Screen y grows upwards, so the strip's top must not pass the card's bottom edge. The
        // message check below works the same way, with its bottom at or above the top of the pot's
        // frame.
        Assert.True(strip.YMax <= card.YMin, $"the ad banner {strip} covers the card {card}");
        Assert.True(button.YMin >= card.YMin && button.YMax <= card.YMax, $"the button {button} leaves the card {card}");
        Assert.True(message.YMin >= pot.YMax, $"the message {message} covers the pot's place {pot}");
        foreach (var text in new[] { control.PathText!, control.MessageLabel!.GetComponent<Text>()! })
        {
            var r = text.RectTransform.ScreenRect;
            Assert.True(r.YMin >= message.YMin && r.YMax <= message.YMax, $"{text.Name} {r} leaves the message {message}");
            // The height the text wants must fit the height it has, or a long path would spill out
            // of the message even though its rectangle lies inside.
            Assert.True(text.PreferredSize.Y <= r.Height, $"{text.Name} is {text.PreferredSize.Y} tall in {r.Height}");
        }
    }
}
