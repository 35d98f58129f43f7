/*
 * Pairs a key with its text; the properties only read, while the assembly can also set the fields.
 */
namespace Zorbe.SimpleLocalization;

/// <summary>One entry of a translation table.</summary>
public sealed class LocalizedField
{
    internal string _key;
    internal string _value;

    public LocalizedField(string key, string value)
    {
        _key = key;
        _value = value;
    }

    public string Key => _key;
    public string Value => _value;
}
