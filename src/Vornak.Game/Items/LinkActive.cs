namespace Vornak.Game.Items;

/// <summary>A world item that carries a web address set per template. Nothing opens it; otherwise it is a plain world item.</summary>
public class LinkActive : ItemData
{
    public const string DefaultLink = "https://vornak.example/";

    public string Link = DefaultLink;
}
