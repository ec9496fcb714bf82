using ThrottleCircuit.Data;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Bike;

// The catalogue names the bike templates; each is one small definition found by the template catalogue.
// The ".AI" variants are the same bikes set up for an AI driver: aiControl on, and each copy in a colour of
// its own drawn from the scene's seeded random source, so a grid of one model still tells its riders apart.

public sealed class StrikerTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Striker.Name;
    public GameObject Build() => BikeTemplates.Build(BikeTemplates.Striker, opponent: false);
}

public sealed class ViperTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Viper.Name;
    public GameObject Build() => BikeTemplates.Build(BikeTemplates.Viper, opponent: false);
}

public sealed class ThunderTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Thunder.Name;
    public GameObject Build() => BikeTemplates.Build(BikeTemplates.Thunder, opponent: false);
}

public sealed class PhantomTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Phantom.Name;
    public GameObject Build() => BikeTemplates.Build(BikeTemplates.Phantom, opponent: false);
}

public sealed class TempestTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Tempest.Name;
    public GameObject Build() => BikeTemplates.Build(BikeTemplates.Tempest, opponent: false);
}

public sealed class StrikerAiTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Striker.Name + ".AI";
    public GameObject Build() => BikeTemplates.BuildOpponent(BikeTemplates.Striker);
}

public sealed class ViperAiTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Viper.Name + ".AI";
    public GameObject Build() => BikeTemplates.BuildOpponent(BikeTemplates.Viper);
}

public sealed class ThunderAiTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Thunder.Name + ".AI";
    public GameObject Build() => BikeTemplates.BuildOpponent(BikeTemplates.Thunder);
}

public sealed class PhantomAiTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Phantom.Name + ".AI";
    public GameObject Build() => BikeTemplates.BuildOpponent(BikeTemplates.Phantom);
}

public sealed class TempestAiTemplate : ITemplateDefinition
{
    public string Name => BikeTemplates.TemplatePrefix + BikeTemplates.Tempest.Name + ".AI";
    public GameObject Build() => BikeTemplates.BuildOpponent(BikeTemplates.Tempest);
}
