using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Where a travel zone stands, and to which start location of which world it leads.</summary>
public readonly record struct TravelExit(Vector3 At, string Scene, int Location);

/// <summary>
/// A world's travel points: a kiosk near the start that lists every other world of the travel
/// catalogue, zones at the edges each leading to one world (a lit gate shows where), and the title
/// card that names the world on arrival.
/// </summary>
public static class TravelPoints
{
    public const string KioskName = "TravelKiosk";

    public const string ZoneName = "TravelZone";

    public const string TitleName = "SceneTitle";

    public static void Build(World world, string here, Vector3 kiosk, IReadOnlyList<TravelExit> exits)
    {
        BuildKiosk(world, here, kiosk);
        foreach (var exit in exits)
        {
            BuildZone(world, exit);
        }

        BuildTitle(world);
    }

    private static void BuildKiosk(World world, string here, Vector3 at)
    {
        var canvasObject = world.CreateObject("KioskCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 6;
        canvasObject.AddComponent<RectTransform>().Stretch();
        var destinations = TravelCatalogue.Worlds.Where(w => w != here).ToList();
        var panel = MenuStyle.Panel(world, canvasObject, "KioskPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 170f + (destinations.Count * 84f)));
        // While the list is open it is a menu: the player stands still and the pointer is free to choose.
        panel.Tag = Tags.Menu;
        MenuStyle.Heading(world, panel, "Heading", new Vector2(40f, 30f), new Vector2(440f, 60f), "FAST TRAVEL");
        var list = MenuStyle.Element(world, panel, "Destinations", new Vector2(40f, 100f), new Vector2(440f, destinations.Count * 84f));
        var template = MenuStyle.Button(world, list, "Destination", Vector2.Zero, new Vector2(440f, 70f), "DESTINATION", primary: true);
        template.Owner.AddComponent<TeleportTransportButton>();
        template.Owner.SetActive(false);
        var close = MenuStyle.Button(world, panel, "Close", new Vector2(160f, 104f + (destinations.Count * 84f)), new Vector2(200f, 56f), "CLOSE");
        panel.SetActive(false);

        var booth = world.CreateObject(KioskName);
        booth.Tag = Tags.FastTravel;
        booth.Position = at;
        Primitives.Solid(world, booth, "Booth", new Vector3(0f, 1.1f, 0f), new Vector3(1.1f, 2.2f, 0.7f), new Color(0.16f, 0.3f, 0.42f));
        var screen = Primitives.Add(world, booth, "Screen", PrimitiveShape.Box, new Vector3(0f, 1.45f, -0.37f), new Vector3(0.8f, 0.55f, 0.04f), new Color(0.4f, 0.9f, 1f));
        screen.Emission = new Color(0.2f, 0.7f, 0.9f);
        var sign = Primitives.Add(world, booth, "Beacon", PrimitiveShape.Sphere, new Vector3(0f, 2.5f, 0f), new Vector3(0.3f), new Color(0.5f, 0.95f, 1f));
        sign.Emission = new Color(0.4f, 0.9f, 1f);
        booth.AddComponent(new BoxCollider { Size = new Vector3(3.4f, 2.4f, 3.4f), Center = new Vector3(0f, 1.2f, 0f), IsTrigger = true });

        // The list is laid out when the kiosk is made: its template and destinations go in first.
        var kiosk = booth.AddComponent(new TeleportTransport
        {
            canvas = panel,
            buttonTemplate = template.Owner,
            locations = destinations.Select(d => new Location { locationName = d, locationID = 0 }).ToList(),
        });
        close.Clicked += kiosk.CloseCanvas;

        // Each button lies below the one before it.
        var y = 0f;
        foreach (var button in kiosk.Buttons)
        {
            button.Owner.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, y);
            y += 84f;
        }
    }

    private static void BuildZone(World world, TravelExit exit)
    {
        var zone = world.CreateObject(ZoneName);
        zone.Tag = Tags.FastTravel;
        zone.Position = exit.At;
        var box = zone.AddComponent<MeshRenderer>();
        box.Shape = PrimitiveShape.Box;
        zone.LocalScale = new Vector3(3f, 2.5f, 3f);
        zone.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.5f, 0f), IsTrigger = true });
        zone.AddComponent(new TeleportZone { sceneName = exit.Scene, location = exit.Location });

        // The zone itself is invisible; a lit gate over it shows where it leads out.
        var gate = world.CreateObject("TravelGate");
        gate.Position = exit.At;
        var stone = new Color(0.3f, 0.3f, 0.34f);
        Primitives.Solid(world, gate, "GatePostLeft", new Vector3(-1.6f, 1.4f, 0f), new Vector3(0.3f, 2.8f, 0.3f), stone);
        Primitives.Solid(world, gate, "GatePostRight", new Vector3(1.6f, 1.4f, 0f), new Vector3(0.3f, 2.8f, 0.3f), stone);
        var lintel = Primitives.Add(world, gate, "GateLintel", PrimitiveShape.Box, new Vector3(0f, 2.9f, 0f), new Vector3(3.6f, 0.3f, 0.35f), new Color(0.9f, 0.75f, 0.35f));
        lintel.Emission = new Color(0.6f, 0.45f, 0.15f);
        var glow = Primitives.Add(world, gate, "GateGlow", PrimitiveShape.Cylinder, new Vector3(0f, 0.02f, 0f), new Vector3(2.8f, 0.01f, 2.8f), new Color(0.9f, 0.75f, 0.35f, 0.35f));
        glow.Emission = new Color(0.4f, 0.3f, 0.1f);
    }

    private static void BuildTitle(World world)
    {
        var canvasObject = world.CreateObject("TitleCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 4;
        canvasObject.AddComponent<RectTransform>().Stretch();
        var card = MenuStyle.Anchored(world, canvasObject, TitleName, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1000f, 90f));
        card.AddComponent<CanvasGroup>();
        var text = MenuStyle.Element(world, card, "Text", Vector2.Zero, new Vector2(1000f, 90f)).AddComponent<UIText>();
        text.FontSize = UISizes.Countdown;
        text.Bold = true;
        text.Alignment = TextAlignment.Center;
        text.Color = Palette.Ink;
        text.ShadowColor = Palette.HardShadow;
        card.AddComponent<DisplaySceneName>();
    }
}
