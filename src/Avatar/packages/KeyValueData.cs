namespace OrvyPackage;

/// <summary>A pair of texts kept in a package asset's lists.</summary>
[Serializable]
public sealed class KeyValueData
{
    public string? key;
    public string? value;

    public KeyValueData()
    {
    }

    public KeyValueData(string? key, string? value)
    {
        this.key = key;
        this.value = value;
    }

    public string? Key => key;

    public string? Value => value;
}
