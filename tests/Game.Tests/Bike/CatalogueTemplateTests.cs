/*
 * Builds the bikes the game data names, and the AI variant of each style, inside a ride rig, and
 * checks that they come out usable. Templates are looked up by name, so a catalogue entry without
 * a matching template fails here with its name in the message.
 */
using System.Numerics;
using ThrottleCircuit.Bike;
using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;
using ThrottleCircuit.Engine.Scenes;

namespace ThrottleCircuit.Game.Tests.Bike;

public class CatalogueTemplateTests
{
    [Fact]
    public void EveryBikeTheCatalogueNamesBuildsADrivableBike()
    {
        using var rig = new RideRig(0);
        GameData data = GameData.Current;
        Template[] all = [.. data.playableBikes.bikes, .. data.opponentBikes.bikes];
        Assert.NotEmpty(all);
        var names = new HashSet<string>();
        // A bike may be listed for both player and opponents; one build per name is enough. The
        // growing name count also spaces the bikes, at x = 10, 15, 20 and so on, so they do not
        // spawn inside each other.
        foreach (Template t in all.DistinctBy(t => t.name))
        {
            Assert.True(TemplateCatalog.Contains(t.name), $"no bike template named {t.name}");
            GameObject bike = EngineObject.Instantiate(t, new Vector3(names.Count * 5f + 10f, 0.2f, -4800f), Quaternion.Identity);
            BikeControl c = bike.GetComponent<BikeControl>()!;
            Assert.True(c.IsReady, t.name);
            names.Add(t.name);
        }
        rig.Host.Step(20);
        Assert.All(EngineObject.FindObjectsOfType<BikeControl>(), c => Assert.True(c.grounded, c.name));
    }

    [Fact]
    public void AiVariantsAreSetUpForTheirDriver()
    {
        using var rig = new RideRig(0);
        foreach (BikeStyle s in BikeTemplates.Styles)
        {
            GameObject bike = EngineObject.Instantiate(TemplateCatalog.Get(BikeTemplates.TemplatePrefix + s.Name + ".AI"));
            Assert.True(bike.GetComponent<BikeControl>()!.aiControl);
        }
    }
}
