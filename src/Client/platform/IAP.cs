using GameEngine;
using Libs.Utils;
using Libs.Network;
using Net.Api;
using quor;
using static quor.IAPV4;

namespace Platform;

/// <summary>
/// Runs every store purchase: opens the transaction on the game server, pays on the platform's store, has the
/// server verify the receipt and grant the reward, and only then finishes the store transaction, so a paid
/// purchase interrupted at any step is taken up again by the next purchase of the same row.
/// </summary>
public sealed class IAP : Singleton<IAP>
{
    public bool IsReady;
    public INAPP_TYPE Market = INAPP_TYPE.TEST_STORE;
    public readonly List<string> BuyList = new();
    public Dictionary<string, IAPV4Product>? ProductList;
    public Dictionary<string, IAPV4Product>? SubscriptionList;
    public readonly List<IAPV4Receipt> ReceiptList = new();

    /// <summary>The shop rows; the loaded tables unless a test puts its own.</summary>
    public IShopRows Rows { get; set; } = new TableShopRows();

    private bool _buying;
    // Receipts verified in this process and not finished yet; BuyList hides them from the restore.
    private readonly Dictionary<string, IAPV4Receipt> _verified = new(StringComparer.Ordinal);
    // Receipts the server rewarded whose store transaction did not finish; the next purchase of the product finishes them first.
    private readonly List<IAPV4Receipt> _rewardedUnfinished = new();
    private Task<bool>? _restoring;

    private IAP()
    {
        EngineHost.AddResetCallback(() =>
        {
            IsReady = false;
            Market = INAPP_TYPE.TEST_STORE;
            BuyList.Clear();
            ProductList = null;
            SubscriptionList = null;
            ReceiptList.Clear();
            Rows = new TableShopRows();
            _buying = false;
            _verified.Clear();
            _rewardedUnfinished.Clear();
            _restoring = null;
        });
    }

    private static PendingCall NewCall(double timeout) => new(ResultAPI.Code.TestError, timeout);

    private static PendingCall NewCall() => NewCall(Auth.CallTimeoutSeconds);

    public async Task Ready()
    {
        // The start-up readies the store twice (after sign-in and before entering the game); the second time the
        // same connection and product lines go to the debug log, so the start-up log says them once.
        _refreshing = IsReady;
        var call = NewCall();
        onIAPV4MarketInfo callback = (result, list) => call.Answer(() =>
        {
            call.code = result.code;
            LogStoreLine(string.Format("IAP.marketConnect.cb. result:{0}, marketIdList:{1}", result.code, LogJson.List(list)));
            if (!result.isSuccess()) Log.Error("quor.IAPV4.marketConnect. ex:" + result.code);
            else if (list == null || list.Count == 0) Log.Error("quor.IAPV4.marketConnect. ex:quor.IAPV4.marketConnect. marketIdList.Count == 0");
            else if (result.code == ResultAPI.Code.Success) Market = (INAPP_TYPE)(int)list[0];
        });
        call.Callback = callback;
        marketConnect(callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success) throw new InvalidOperationException(call.code.ToString());
        await getProductInfoAsync();
        await getSubscriptionInfoAsync();
        IsReady = true;
        _ = RestoreAsync();
    }

    private bool _refreshing;

    private void LogStoreLine(string line)
    {
        if (_refreshing) Log.Debug(line);
        else Log.Info(line);
    }

    private async Task getProductInfoAsync() =>
        ProductList = await productsAsync(getProductInfo, "IAP.getProductInfo.cb", false);

    private async Task getSubscriptionInfoAsync() =>
        SubscriptionList = await productsAsync(getSubscriptionProductInfo, "IAP.getSubscriptionProductInfo.cb", true);

    private async Task<Dictionary<string, IAPV4Product>> productsAsync(Action<onIAPV4ProductInfo> query, string origin, bool logEach)
    {
        var call = NewCall();
        Dictionary<string, IAPV4Product>? filled = null;
        onIAPV4ProductInfo callback = (result, products, _) => call.Answer(() =>
        {
            LogStoreLine(string.Format(origin + ". result:{0}, products:{1}", result.code, products?.Count ?? 0));
            Log.Debug(string.Format(origin + ". products:{0}", LogJson.List(products)));
            call.code = result.code;
            if (result.code != ResultAPI.Code.Success) return;
            var map = new Dictionary<string, IAPV4Product>(StringComparer.Ordinal);
            foreach (var product in products ?? new())
            {
                if (logEach) Log.Debug(product.toString());
                // A repeated store id keeps its first product; the rest of the list still counts.
                if (!map.TryAdd(product.marketPid, product)) Log.Warning(origin + ". duplicate marketPid:" + product.marketPid);
            }
            filled = map;
        });
        call.Callback = callback;
        query(callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success || filled == null) throw new InvalidOperationException(call.code.ToString());
        return filled;
    }

    /// <summary>Reloads the store's unfinished receipts; a second caller shares the restore already running.</summary>
    public Task<bool> RestoreAsync()
    {
        if (_restoring != null) return _restoring;
        var running = restoreCore();
        _restoring = running.IsCompleted ? null : running;
        return running;
    }

    private async Task<bool> restoreCore()
    {
        try
        {
            ReceiptList.Clear();
            await restoreKind(restore, "IAP.restore.cb");
            await restoreKind(restoreSubscription, "IAP.restoreSubscription.cb");
            return ReceiptList.Count > 0;
        }
        finally
        {
            _restoring = null;
        }
    }

    private async Task restoreKind(Action<onIAPV4Restore> query, string origin)
    {
        var call = NewCall();
        onIAPV4Restore callback = (result, receipts) => call.Answer(() =>
        {
            call.code = result.code;
            Log.Info(string.Format(origin + ". result:{0}, receiptList:{1}", result.code, receipts?.Count ?? 0));
            if (!result.isSuccess() || receipts == null) return;
            foreach (var receipt in receipts)
                if (receipt != null && !BuyList.Contains(receipt.bypassInfo)) ReceiptList.Add(receipt);
        });
        call.Callback = callback;
        query(callback);
        await call.WaitAsync();
    }

    /// <summary>
    /// The store's unfinished receipts of <paramref name="marketPid"/>, oldest first, that this player can redeem:
    /// receipts of another player and purchases not yet paid are left to the store. All of them, not only the
    /// first, so that an open transaction can go on to the next when the first was redeemed before.
    /// </summary>
    private async Task<List<IAPV4Receipt>> checkReceipt(string marketPid)
    {
        if (!await RestoreAsync()) return new();
        long player = Auth.Inst.PlayerInfo?.playerId ?? 0;
        return ReceiptList.Where(r => !BuyList.Contains(r.bypassInfo) && r.product.marketPid == marketPid && isRedeemable(r, player)).ToList();
    }

    private static bool isRedeemable(IAPV4Receipt receipt, long player)
    {
        if (receipt is not IAPV4ReceiptGoogle google) return true;
        if (google.purchaseState != 0) return false;
        try
        {
            var data = Newtonsoft.Json.Linq.JObject.Parse(google.purchaseData);
            var account = data.Value<string>("obfuscatedAccountId");
            return string.IsNullOrEmpty(account) || player == 0 || account == player.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return true;
        }
    }

    public static string getProductCode(ShopRow row, INAPP_TYPE market) => market switch
    {
        INAPP_TYPE.APPLE_APPSTORE => row.AppStore,
        INAPP_TYPE.GOOGLE_PLAYSTORE or INAPP_TYPE.TEST_STORE => row.GooglePlay,
        _ => throw new PacketException(RESULT.INAPP_INVALID_MARKET),
    };

    /// <summary>Runs one purchase and ends by calling <paramref name="next"/> exactly once; one purchase at a time.</summary>
    public async Task BuyAsync(int idx, Action<InAppReward.Ack> next)
    {
        if (_buying)
        {
            Log.Warning("IAP.BuyAsync. a purchase is already running, Idx:" + idx);
            callNext(idx, next, new InAppReward.Ack { Result = RESULT.INAPP_INVALID_STATE });
            return;
        }
        _buying = true;
        InAppReward.Ack result;
        try
        {
            result = await buyCore(idx);
        }
        catch (PacketException ex)
        {
            result = new InAppReward.Ack { Result = ex.Code };
        }
        catch (Exception ex)
        {
            var code = ex.Message switch
            {
                nameof(ResultAPI.Code.IAPV4CancelPayment) => RESULT.IAPV4CancelPayment,
                nameof(ResultAPI.Code.IAPV4FailPayment) => RESULT.IAPV4FailPayment,
                _ => RESULT.INTERNAL_ERROR,
            };
            Log.Error(string.Format("InApp.BuyAsync. Ex:{0}, Code:{1}", ex.Message, code));
            result = new InAppReward.Ack { Result = code };
        }
        finally
        {
            _buying = false;
        }
        callNext(idx, next, result);
    }

    private static void callNext(int idx, Action<InAppReward.Ack> next, InAppReward.Ack result)
    {
        try
        {
            next(result);
        }
        catch (Exception ex)
        {
            Log.Error(string.Format("InApp.BuyAsync.next. Idx:{0}, Ex:{1}", idx, ex.Message));
        }
    }

    private async Task<InAppReward.Ack> buyCore(int idx)
    {
        Log.Info(string.Format(">>>>>>0. BuyAsync. Idx:{0}, Market:{1}", idx, Market));
        var row = Rows.ByIdx(idx) ?? throw new InvalidOperationException("no shop row " + idx);
        var pid = getProductCode(row, Market);
        var key = DataHelper.Utils.GetInAppKey(Market.ToString(), idx);
        await finishRewarded(pid);
        var pending = await checkReceipt(pid);
        var inApp = User.Inst.Doc?.InApp;
        Log.Info(string.Format(">>>>>>1. BuyAsync. Idx:{0}, Code:{1}, Receipt:{2}, InApp:{3}({4})", idx, pid, pending.FirstOrDefault()?.GetType().Name ?? "", inApp?.ToJSON() ?? "", key));
        if (inApp != null && inApp.TryGetValue(key, out var item) && item != null)
        {
            var state = (INAPP_STATE)item.State;
            Log.Info(string.Format(">>>>>>2. BuyAsync. Idx:{0}, Code:{1}, State:{2}, Receipts:{3}", idx, pid, state, pending.Count));
            switch (state)
            {
                case INAPP_STATE.VERIFY:
                    // Verified before: the reward is claimed by the transaction id, with or without the store receipt.
                    return await rewardAsync(pid, _verified.GetValueOrDefault(pid));
                case INAPP_STATE.REQ:
                    // An open transaction: the first pending receipt the server has not redeemed pays for it.
                    foreach (var receipt in pending)
                    {
                        if (!await verifyOrFinishUsed(receipt)) continue;
                        return await rewardAsync(pid, receipt);
                    }
                    break;
                case INAPP_STATE.REWARD:
                    // Rewarded receipts whose finish did not go through.
                    foreach (var receipt in pending) await finishReceipt(receipt);
                    break;
            }
        }
        var paid = await purchaseAsync(idx, row, pid);
        Log.Info(string.Format(">>>>>>3. BuyAsync.purchaseAsync. Idx:{0}, Code:{1}, Receipt:{2}", idx, pid, paid.GetType().Name));
        await verifyAsync(paid);
        Log.Info(string.Format(">>>>>>4. BuyAsync.verifyAsync. Idx:{0}, Code:{1}", idx, pid));
        var rewarded = await rewardAsync(paid.product.marketPid, paid);
        Log.Info(string.Format(">>>>>>5. BuyAsync.rewardAsync. Idx:{0}, Code:{1}", idx, pid));
        return rewarded;
    }

    /// <summary>
    /// Verifies a pending receipt for the open transaction: true when it verified. A receipt the server has
    /// redeemed before (an earlier purchase whose finish failed) is finished and gives false, so the next one is tried.
    /// </summary>
    private async Task<bool> verifyOrFinishUsed(IAPV4Receipt receipt)
    {
        try
        {
            await verifyAsync(receipt);
            return true;
        }
        catch (PacketException ex) when (ex.Code == RESULT.INAPP_INVALID_RECEIPT)
        {
            Log.Warning(string.Format("IAP.BuyAsync. pid:{0}, a pending receipt was redeemed before; it is finished", receipt.product.marketPid));
            await finishReceipt(receipt);
            return false;
        }
    }

    /// <summary>Finishes a receipt's store transaction and keeps it out of later restores of this process.</summary>
    private async Task finishReceipt(IAPV4Receipt receipt)
    {
        await transFinishAsync(receipt.product.marketPid);
        if (!BuyList.Contains(receipt.bypassInfo)) BuyList.Add(receipt.bypassInfo);
        var held = ReceiptList.IndexOf(receipt);
        if (held >= 0) ReceiptList.RemoveAt(held);
    }

    /// <summary>Retries the finish of rewarded receipts of the product before anything else; a failure is logged and left for later.</summary>
    private async Task finishRewarded(string marketPid)
    {
        foreach (var receipt in _rewardedUnfinished.Where(r => r.product.marketPid == marketPid).ToList())
        {
            try
            {
                await transFinishAsync(marketPid);
                _rewardedUnfinished.Remove(receipt);
            }
            catch (InvalidOperationException ex)
            {
                Log.Warning(string.Format("IAP.BuyAsync. pid:{0}, the finish of a rewarded receipt failed again: {1}", marketPid, ex.Message));
            }
        }
    }

    private async Task<IAPV4Receipt> purchaseAsync(int idx, ShopRow row, string marketPid)
    {
        var tx = await AsyncApi<InAppGetTx.Ack>(new InAppGetTx.Req { Idx = idx, Market = Market });
        if (!tx.IsSuccess) throw new PacketException(tx.Result);

        var call = NewCall(Auth.DialogTimeoutSeconds);
        IAPV4Receipt? paid = null;
        onIAPV4Purchase callback = (result, receipt) => call.Answer(() =>
        {
            Log.Info(string.Format("IAP.purchaseAsync.cb. result:{0}, pid:{1}, _receipt:{2}", result.code, marketPid,
                receipt == null ? "" : receipt.type + "/" + receipt.product.marketPid));
            call.code = result.code;
            if (result.isSuccess()) paid = receipt;
        });
        call.Callback = callback;
        if (row.GainType == ShopRow.Subscription) purchaseSubscriptionUpdate(marketPid, null!, null!, callback);
        else purchase(marketPid, null!, callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success) throw new InvalidOperationException(call.code.ToString());
        return paid ?? throw new InvalidOperationException("the store answered without a receipt");
    }

    private Data.Account.CInApp.CItem docItem(string marketPid)
    {
        var row = Rows.ByCode(marketPid) ?? throw new InvalidOperationException("no shop row for " + marketPid);
        var key = DataHelper.Utils.GetInAppKey(Market.ToString(), row.Idx);
        var inApp = User.Inst.Doc?.InApp;
        if (inApp == null || !inApp.TryGetValue(key, out var item) || item == null)
            throw new InvalidOperationException("no in-app item " + key);
        return item;
    }

    private async Task verifyAsync(IAPV4Receipt receipt)
    {
        var item = docItem(receipt.product.marketPid);
        var ack = await AsyncApi<InAppVerify.Ack>(new InAppVerify.Req { TxID = item.TxID, Receipt = JsonLib.Encode(receipt) });
        if (!ack.IsSuccess) throw new PacketException(ack.Result);
        if (!BuyList.Contains(receipt.bypassInfo)) BuyList.Add(receipt.bypassInfo);
        _verified[receipt.product.marketPid] = receipt;
    }

    /// <summary>
    /// Claims the reward; the store transaction is finished only once the server granted it, so a failed
    /// reward keeps the receipt for the next try.
    /// </summary>
    private async Task<InAppReward.Ack> rewardAsync(string marketPid, IAPV4Receipt? receipt)
    {
        var item = docItem(marketPid);
        var ack = await AsyncApi<InAppReward.Ack>(new InAppReward.Req { TxID = item.TxID });
        if (!ack.IsSuccess)
        {
            Log.Warning(string.Format("IAP.rewardAsync. pid:{0}, Result:{1}; the store transaction stays open", marketPid, ack.Result));
            return ack;
        }
        if (receipt != null)
        {
            _verified.Remove(marketPid);
            var held = ReceiptList.FindIndex(r => r.product.marketPid == marketPid);
            if (held >= 0) ReceiptList.RemoveAt(held);
            try
            {
                await transFinishAsync(marketPid);
            }
            catch (InvalidOperationException ex)
            {
                // The reward is granted: the purchase succeeded. The receipt is finished before the product's next purchase.
                Log.Warning(string.Format("IAP.rewardAsync. pid:{0}, the store transaction did not finish ({1}); it is retried first next time", marketPid, ex.Message));
                _rewardedUnfinished.Add(receipt);
            }
        }
        return ack;
    }

    private static async Task transFinishAsync(string marketPid)
    {
        var call = NewCall();
        onIAPV4TransactionFinish callback = (result, pid) => call.Answer(() =>
        {
            Log.Info(string.Format("IAP.transFinishAsync.cb. result:{0}, pid:{1}", result.code, pid));
            call.code = result.code;
        });
        call.Callback = callback;
        transactionFinish(marketPid, callback);
        await call.WaitAsync();
        if (call.code != ResultAPI.Code.Success) throw new InvalidOperationException(call.code.ToString());
    }

    /// <summary>Sends a server request on the road that always answers; the receipt never reaches the log.</summary>
    private static async Task<T> AsyncApi<T>(IReqBase request) where T : class, IAckBase, new()
    {
        Log.Info(string.Format("IAP.AsyncApi. Api:{0}, Req:{1}", LogJson.ApiName(request), LogJson.Encode(request)));
        var call = NewCall();
        T? answer = null;
        Action<T> callback = ack => call.Answer(() => answer = ack);
        ServerRoad.Current.Parse(request, callback);
        await call.WaitAsync();
        return answer ?? new T { Result = RESULT.INTERNAL_ERROR };
    }
}
