namespace Velquin.Game;

/// <summary>One table of the registry: its asset name and the table class that parses it.</summary>
public sealed class ConfigInfo
{
    public readonly string fileName;
    public readonly Type configType;

    public ConfigInfo(string fileName, Type configType)
    {
        this.fileName = fileName;
        this.configType = configType;
    }
}
