using Orvane.Engine;

namespace Orvane.App;

/// <summary>Sort orders of the NFT listing; sent by name in lower case.</summary>
public enum ordersByNFT
{
    none = 0,
    token_id = 1,
    sale_date = 2,
    sale_count = 3,
    visitor_count = 4,
    sale_price = 5,
}

/// <summary>The NFT listing answer.</summary>
public class OpenSeaNFTs
{
    public List<OpenSeaAsset> assets = new();
}

/// <summary>One NFT of the listing; every field travels as text. Only the name and the preview are shown.</summary>
public class OpenSeaAsset
{
    public string id = "";
    public string name = "";
    public string description = "";
    public OpenSeaOwner owner = new();
    public string asset_contract = "";
    public string token_id = "";
    public string external_link = "";
    public string image_url = "";
    public string background_color = "";
    public string image_preview_url = "";
    public string image_original_url = "";
    public string animation_url = "";
    public string animation_original_url = "";
    public string permalink = "";
    public string collection = "";
    public string decimals = "";
    public string token_metadata = "";
    public string sell_orders = "";
    public string creator = "";
    public string traits = "";
    public string last_sale = "";

    /// <summary>The downloaded preview picture (not part of the answer); none until it arrives.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Sprite? Image;
}

public class OpenSeaOwner
{
    public string address = "";
    public string profile_img_url = "";
    public string user = "";
    public string config = "";
}
