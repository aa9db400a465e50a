using System.Numerics;
using Korvane.Client.Frame;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Rendering;
using Korvane.Engine.UI;

namespace Korvane.Client.Widgets.Demo;

// The drag-and-drop pieces of the gallery, in the upper left: a line-up card and its two slots, a battle card
// dragged as a copy, two cricket items for the room on the right (jar targets on the wall, a food bowl on the
// floor) and a sofa for the home ground with its blockers. The demo script "DragGallery" answers their calls.
public sealed partial class InteractionGalleryDemo
{
    /// <summary>The demo script of the drag pieces.</summary>
    public const string DragScriptFile = "Demo/DragGallery";

    /// <summary>The model paths of the cricket items and the sofa.</summary>
    public const string JarModel = "Prefabs/Home/CricketJar", FoodModel = "Prefabs/Home/CricketFood", SofaModel = "Prefabs/Home/Sofa";

    /// <summary>The line-up card, the battle card, the cricket entries and the sofa entry.</summary>
    public MyFirstDragDropItem? LineUpCard { get; private set; }
    public CardItemDragDrop? BattleCard { get; private set; }
    public CricketItemDragDrop? JarEntry { get; private set; }
    public CricketItemDragDrop? FoodEntry { get; private set; }
    public HomeItemDragDrop? SofaEntry { get; private set; }
    public HomeItemSetting? Placement { get; private set; }
    public List<CricketItemDragTarget> CricketTargets { get; } = new();

    partial void BuildDragPieces(SceneObject panel)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        try { host?.DoFile(DragScriptFile); }
        catch (Korvane.Lua.LuaException e) { Engine.Log.Error(ScriptModule + ": the drag script cannot run: " + e.Message); }

        Caption(panel, "line-up: drop on a slot (2nd finger cancels)", new Vector2(-380, 300));
        LineUpCard = Piece(panel, "LineupCard", "卡", new Vector2(-540, 250), new Color(0.85f, 0.45f, 0.3f)).AddComponent<MyFirstDragDropItem>();
        Piece(panel, "cardLineup_1", "1", new Vector2(-410, 250), new Color(0.3f, 0.3f, 0.38f), 70);
        Piece(panel, "cardLineup_2", "2", new Vector2(-320, 250), new Color(0.3f, 0.3f, 0.38f), 70);

        Caption(panel, "battle card: drag sideways", new Vector2(-380, 195));
        var card = Piece(panel, "BattleCard", "", new Vector2(-540, 150), new Color(0.35f, 0.6f, 0.85f));
        var level = Text(card.Transform, "Lv.3", Vector2.Zero, 81, 18);
        level.SceneObject.Name = "LevelLabel";
        BattleCard = card.AddComponent<CardItemDragDrop>();
        BattleCard.SetSelfObject(card, isVertical: false, isClone: true, isInteractable: true);

        Caption(panel, "cricket: drag into the room", new Vector2(-380, 95));
        JarEntry = Piece(panel, "JarEntry", "罐", new Vector2(-540, 50), new Color(0.55f, 0.75f, 0.9f)).AddComponent<CricketItemDragDrop>();
        JarEntry.InitPutItemDrag(11, (int)DragTargetEnum.CricketJarSite, "", JarModel);
        FoodEntry = Piece(panel, "FoodEntry", "食", new Vector2(-450, 50), new Color(0.95f, 0.8f, 0.3f)).AddComponent<CricketItemDragDrop>();
        FoodEntry.InitPutItemDrag(12, (int)DragTargetEnum.CricketFoodSite, "", FoodModel);
        BuildCricketRoom();

        Caption(panel, "furniture: drag onto the ground, Y place, N cancel", new Vector2(-320, -5));
        SofaEntry = Piece(panel, "SofaEntry", "沙发", new Vector2(-540, -50), new Color(0.8f, 0.8f, 0.8f)).AddComponent<HomeItemDragDrop>();
        SofaEntry.HomeDecorateDragInit(5, 101, SofaModel, 4);
        BuildHomeGround();
    }

    private static SceneObject Piece(SceneObject panel, string name, string caption, Vector2 at, Color color, int depth = 80)
    {
        var o = new SceneObject(name, panel.Transform) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        var face = o.AddComponent<TextureWidget>();
        (face.MainTexture, face.Width, face.Height, face.Depth) = (Texture.Solid(4, 4, color), 70, 70, depth);
        o.AddComponent<BoxCollider>();
        if (caption.Length > 0) Text(o.Transform, caption, Vector2.Zero, depth + 1, 22);
        return o;
    }

    private static LabelWidget Text(Transform parent, string text, Vector2 at, int depth, float size)
    {
        var o = new SceneObject("Label", parent) { Layer = Layers.UI };
        o.Transform.LocalPosition = new Vector3(at, 0);
        var label = o.AddComponent<LabelWidget>();
        (label.Text, label.FontSize, label.Depth, label.Width, label.Height) = (text, size, depth, 300, size * 1.4f);
        return label;
    }

    private static void Caption(SceneObject panel, string text, Vector2 at) => Text(panel.Transform, text, at, 60, 16).Width = 460;

    private SceneObject Block(string name, int layer, Vector3 at, Vector3 size, Color color)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(size);
        o.AddComponent<MeshRenderer>().SharedMaterials = [Tinted(name, color)];
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    // The wall plane z = 0 on the right holds two jar targets (named by their index) whose lights glow while a
    // jar is dragged; a food bowl on the floor in front of them.
    private void BuildCricketRoom()
    {
        CricketTarget("1", DragTargetEnum.CricketJarSite, new Vector3(3, 1.6f, 0), new Vector3(0.9f, 0.9f, 0.2f));
        CricketTarget("2", DragTargetEnum.CricketJarSite, new Vector3(4.4f, 1.6f, 0), new Vector3(0.9f, 0.9f, 0.2f));
        CricketTarget("3", DragTargetEnum.CricketFoodSite, new Vector3(3.7f, 0.2f, -1.6f), new Vector3(0.8f, 0.4f, 0.8f));
    }

    private void CricketTarget(string name, DragTargetEnum kind, Vector3 at, Vector3 size)
    {
        var o = Block(name, Layers.Default, at, size, new Color(0.45f, 0.35f, 0.3f));
        var glow = new SceneObject("Glow", o.Transform);
        glow.Transform.LocalPosition = new Vector3(0, size.Y / 2 + 0.15f, 0);
        glow.AddComponent<MeshFilter>().SharedMesh = Primitives.Cube(new Vector3(size.X, 0.1f, size.Z));
        glow.AddComponent<MeshRenderer>().SharedMaterials = [Tinted("glow", new Color(1f, 0.95f, 0.4f))];
        glow.SetActive(false);
        var target = o.AddComponent<CricketItemDragTarget>();
        (target.cricketDragType, target.cricketJarEffect) = (kind, glow);
        CricketTargets.Add(target);
    }

    // The home ground takes the pointer rays of the placement; a wall, a crate and a placed table block it.
    private void BuildHomeGround()
    {
        var ground = new SceneObject("HomeGround") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 0.1f, 20);
        Block("Wall", Layers.Build, new Vector3(-3.5f, 0.5f, -2.5f), new Vector3(3, 1, 0.3f), new Color(0.6f, 0.55f, 0.5f));
        Block("Crate", Layers.Box, new Vector3(-0.5f, 0.35f, -4f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.7f, 0.5f, 0.25f));
        Block("Table", Layers.Decoration, new Vector3(1.5f, 0.3f, -3.5f), new Vector3(1.2f, 0.6f, 0.8f), new Color(0.5f, 0.35f, 0.25f));
        var placement = new SceneObject("HomePlacement");
        Placement = placement.AddComponent<HomeItemSetting>();
        placement.AddComponent<GalleryPlacement>();
    }
}
