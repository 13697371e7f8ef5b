using Libs.Network;
using Libs.Utils;
using Net.Api;

namespace Net.Impl;

/// <summary>The shop domain's local handler. Goods are sold only through the store, so the one action always fails.</summary>
public sealed class ShopImpl : Singleton<ShopImpl>, IShopImpl
{
    private ShopImpl()
    {
    }

    public ShopBuyGoods.Ack ShopBuyGoods(ShopBuyGoods.Req req, IUserBase user) =>
        throw new PacketException(RESULT.INTERNAL_ERROR, "ShopImpl.ShopBuyGoods. Nothing is sold on the device.");
}
