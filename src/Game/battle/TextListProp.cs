using Quillon.Orvane.Engine;

namespace Quillon.Orvane;

/// <summary>The three cells of a tank list row that change after the list is built.</summary>
public sealed class TextListProp
{
    public Text? hpText;
    public Text? killsText;
    public Text? killedText;
}
