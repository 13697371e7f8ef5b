using Libs.Network;

namespace Libs.Network
{
    /// <summary>Marks a local handler of one message domain.</summary>
    public interface IBaseImpl
    {
    }
}

namespace Net.Api
{
    public interface IAccountImpl : IBaseImpl
    {
    }

    public interface IGameImpl : IBaseImpl
    {
    }

    public interface IShopImpl : IBaseImpl
    {
    }

    public interface IAuthImpl : IBaseImpl
    {
    }

    public interface IAuthEtcImpl : IBaseImpl
    {
    }

    public interface IInAppImpl : IBaseImpl
    {
    }

    public interface IInboxImpl : IBaseImpl
    {
    }

    public interface IRanksImpl : IBaseImpl
    {
    }

    public interface ISyncListImpl : IBaseImpl
    {
    }
}
