namespace Velquin.Game;

/// <summary>Compares table kinds by number, so keying a map by kind neither boxes nor allocates.</summary>
public sealed class ConfigTypeEnumCmp : IEqualityComparer<ConfigTypeEnum>
{
    public bool Equals(ConfigTypeEnum x, ConfigTypeEnum y) => (int)x == (int)y;

    public int GetHashCode(ConfigTypeEnum obj) => (int)obj;
}
