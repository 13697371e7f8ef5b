/*
 * Defines the product and receipt records of IAPV4 and builds them from JSON answers.
 * IAPV4ReceiptJsonTo4Receipt resolves the store name through getIAPV4Type and picks the receipt
 * class; that class's constructor first lets the base read the common fields and then reads its
 * own from the same flat object. For text output the base class does the formatting, while
 * subclasses supply a store name and a list of members fit for logs. A new store thus needs an
 * enum member, a receipt class with both overrides and an arm in the factory's switch.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;

namespace quor;

public static partial class IAPV4
{
    /// <summary>Stores; written in answers as the member name.</summary>
    public enum IAPV4Type
    {
        /// <summary>
        /// Value 0, hence the type of a receipt created without data. It is distinct from a missing
        /// store name in JSON, which getIAPV4Type resolves to GOOGLE_PLAYSTORE.
        /// </summary>
        NOT_SELECTED = 0,
        APPLE_APPSTORE = 1,
        GOOGLE_PLAYSTORE = 2,
        QUOR_DULM = 3,
        ONESTORE = 4,
        AMAZON_APPSTORE = 5,
        SAMSUNG_GALAXYSTORE = 6,
        /// <summary>
        /// The spelling matters: getIAPV4Type compares incoming text with the member name as
        /// written, so a renamed member would no longer be recognised and its receipts would be
        /// taken for Google's.
        /// </summary>
        HUAWAI_APPGALLERY = 7,
    }

    /// <summary>Maps a store name back by exact comparison; any other text, the empty one included, is Google's store.</summary>
    public static IAPV4Type getIAPV4Type(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            // Compares names rather than parsing, so digits are not accepted as a store: "1" does
            // not give APPLE_APPSTORE but falls through to the default, and so does
            // "apple_appstore" because of its case.
            foreach (var type in Enum.GetValues<IAPV4Type>())
            {
                if (string.Equals(type.ToString(), name, StringComparison.Ordinal)) return type;
            }
        }
        // This fallback decides more than a label: a receipt object with an absent or unknown type
        // is built as IAPV4ReceiptGoogle.
        return IAPV4Type.GOOGLE_PLAYSTORE;
    }

    /// <summary>
    /// Product data as the store describes it. The text fields start out empty, so a product made
    /// without data can be printed and read without null checks.
    /// </summary>
    public class IAPV4Product
    {
        public string productType = "";
        public string marketPid = "";
        public string currency = "";
        public double price;
        public string displayPrice = "";
        public string title = "";
        public string productDescription = "";
        public string originalJson = "";
        public string displayOriginalPrice = "";
        public double originalPrice;
        public string iconURL = "";
        public int coinsReward;

        /// <summary>
        /// Used for the initial product of every receipt, which keeps that member non-null until
        /// real data replaces it.
        /// </summary>
        public IAPV4Product() { }

        /// <summary>
        /// Covers only part of the fields: displayOriginalPrice, originalPrice, iconURL and
        /// coinsReward keep their defaults and must be set afterwards if they are needed.
        /// </summary>
        public IAPV4Product(string productType, string marketPid, string currency, double price, string displayPrice,
            string title, string productDescription, string originalJson)
        {
            this.productType = productType;
            this.marketPid = marketPid;
            this.currency = currency;
            this.price = price;
            this.displayPrice = displayPrice;
            this.title = title;
            this.productDescription = productDescription;
            this.originalJson = originalJson;
        }

        /// <summary>
        /// A null object yields the same blank product as the parameterless constructor, so a
        /// receipt can pass on its nested "product" without checking it first.
        /// </summary>
        public IAPV4Product(JObject? json)
        {
            if (json == null) return;
            productType = JsonFields.GetString(json, "productType");
            marketPid = JsonFields.GetString(json, "marketPid");
            currency = JsonFields.GetString(json, "currency");
            price = JsonFields.GetDouble(json, "price");
            displayPrice = JsonFields.GetString(json, "displayPrice");
            title = JsonFields.GetString(json, "title");
            productDescription = JsonFields.GetString(json, "productDescription");
            originalJson = JsonFields.GetString(json, "originalJson");
            displayOriginalPrice = JsonFields.GetString(json, "displayOriginalPrice");
            originalPrice = JsonFields.GetDouble(json, "originalPrice");
            iconURL = JsonFields.GetString(json, "iconURL");
            coinsReward = JsonFields.GetInt(json, "coinsReward");
        }

        /// <summary>
        /// The price is written with the invariant culture, so 4.99 appears as "4.99" even where
        /// the system uses a decimal comma. originalJson is included here, while productType, the
        /// original price fields, iconURL and coinsReward are not. The closing line break carries
        /// over into receipt texts.
        /// </summary>
        public string toString() =>
            "IAPV4Product { marketPid = " + marketPid + ", currency = " + currency
            + ", price = " + price.ToString(CultureInfo.InvariantCulture) + ", displayPrice = " + displayPrice
            + ", title = " + title + ", productDescription = " + productDescription
            + ", originalJson = " + originalJson + " }\n";

        /// <summary>
        /// Forwards to the lower-case method so that string concatenation and formatting give the
        /// same text as an explicit call.
        /// </summary>
        public override string ToString() => toString();
    }

    /// <summary>
    /// A store receipt. Member names are also the field names of the receipt sent to the game server.
    /// The text form leaves out the receipt data proper.
    /// </summary>
    public class IAPV4Receipt
    {
        /// <summary>
        /// Stays NOT_SELECTED unless a constructor with data sets it or a caller assigns it.
        /// </summary>
        public IAPV4Type type;
        public IAPV4Product product = new();
        public string additionalInfo = "";
        /// <summary>
        /// Filled by the JSON constructor alone; the constructor with four arguments leaves it
        /// empty. Neither text form of a receipt prints it.
        /// </summary>
        public string quoriapReceipt = "";
        public string bypassInfo = "";

        public IAPV4Receipt() { }

        /// <summary>
        /// For receipts assembled in code. The product is taken as given, and toString calls a
        /// method on it, so it must not be null.
        /// </summary>
        public IAPV4Receipt(IAPV4Type type, IAPV4Product product, string additionalInfo, string bypassInfo)
        {
            this.type = type;
            this.product = product;
            this.additionalInfo = additionalInfo;
            this.bypassInfo = bypassInfo;
        }

        /// <summary>
        /// Runs before the body of each subclass constructor, which can then count on the common
        /// fields being set. Returning early on null ends this constructor only, which is why the
        /// subclasses test for null again.
        /// </summary>
        public IAPV4Receipt(JObject? json)
        {
            if (json == null) return;
            // Resolved by the same function the factory uses, so the type stored here agrees with
            // the class the factory picked, also when the name was missing and the fallback
            // applied.
            type = getIAPV4Type(JsonFields.GetString(json, "type"));
            product = new IAPV4Product(JsonFields.GetObject(json, "product"));
            additionalInfo = JsonFields.GetString(json, "additionalInfo");
            quoriapReceipt = JsonFields.GetString(json, "quoriapReceipt");
            bypassInfo = JsonFields.GetString(json, "bypassInfo");
        }

        /// <summary>The store's name in the "[IAPV4Receipt…]" text; empty for the base record.</summary>
        protected virtual string StoreName => "";

        /// <summary>The store's own members that may appear in logs, in declaration order.</summary>
        protected virtual IEnumerable<(string Name, object Value)> LoggableMembers() => [];

        /// <summary>
        /// Has two layouts. Without a store name the result is one line in braces, apart from the
        /// breaks brought in by the product text. With one it is a heading such as
        /// "[IAPV4ReceiptAmazon]" followed by an indented "name: value" line per member.
        /// </summary>
        public virtual string toString()
        {
            if (StoreName.Length == 0)
            {
                return "IAPV4Receipt { type = " + type + ", product = " + product.toString()
                    + ", additionalInfo = " + additionalInfo + " }\n";
            }
            var text = new StringBuilder("[IAPV4Receipt").Append(StoreName).Append(']');
            AppendMember(text, "type", type);
            // The product text ends with a line break and the next member begins with one, so an
            // empty line follows the product.
            AppendMember(text, "product", product.toString());
            AppendMember(text, "additionalInfo", additionalInfo);
            // The subclass's members come last, in the order it lists them. quoriapReceipt and
            // bypassInfo are not added anywhere in this method.
            foreach (var (name, value) in LoggableMembers()) AppendMember(text, name, value);
            return text.ToString();
        }

        /// <summary>
        /// Calls the virtual toString, so a receipt held as the base type still prints its store's
        /// layout.
        /// </summary>
        public override string ToString() => toString();

        /// <summary>
        /// Writes the line break before the member, so the finished text has none at its end.
        /// Numbers come out in the invariant culture, the enum as its member name, and a null value
        /// as an empty text.
        /// </summary>
        private static void AppendMember(StringBuilder text, string name, object value) =>
            text.Append("\n    ").Append(name).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Has no separate store fields: beyond the common ones it keeps the entire object as text.
    /// LoggableMembers is not overridden, so originReceipt does not reach the text form.
    /// </summary>
    public class IAPV4ReceiptApple : IAPV4Receipt
    {
        /// <summary>The whole receipt object as JSON text.</summary>
        public string originReceipt = "";

        public IAPV4ReceiptApple() { }

        public IAPV4ReceiptApple(JObject? json) : base(json)
        {
            // Needed although the base has already tested for null, because the body still runs
            // afterwards and the next line would dereference it.
            if (json == null) return;
            // Writes the parsed object out again without indentation. The content is the same, but
            // whitespace may differ from the text that was received, and the common fields such as
            // "type" and "product" are included.
            originReceipt = json.ToString(Newtonsoft.Json.Formatting.None);
        }

        /// <summary>
        /// Any non-empty name switches toString to the bracketed layout; here the heading becomes
        /// "[IAPV4ReceiptApple]".
        /// </summary>
        protected override string StoreName => "Apple";
    }

    /// <summary>
    /// Also the class for receipts whose store name is missing or unknown, because the name lookup
    /// falls back to Google. In that case type reads GOOGLE_PLAYSTORE too.
    /// </summary>
    public class IAPV4ReceiptGoogle : IAPV4Receipt
    {
        public string purchaseData = "";
        public string signature = "";
        public string itemType = "";
        public string orderId = "";
        public string packageName = "";
        public string sku = "";
        public long purchaseTime;
        public int purchaseState;
        public string developerPayload = "";
        public string token = "";
        public string vid = "";
        public string gameCurrency = "";
        public double gamePrice;
        public string serverId = "";

        public IAPV4ReceiptGoogle() { }

        /// <summary>
        /// Reads its fields from the top level of the object, beside "type" and "product", not from
        /// a nested store section.
        /// </summary>
        public IAPV4ReceiptGoogle(JObject? json) : base(json)
        {
            if (json == null) return;
            purchaseData = JsonFields.GetString(json, "purchaseData");
            signature = JsonFields.GetString(json, "signature");
            itemType = JsonFields.GetString(json, "itemType");
            orderId = JsonFields.GetString(json, "orderId");
            packageName = JsonFields.GetString(json, "packageName");
            sku = JsonFields.GetString(json, "sku");
            purchaseTime = JsonFields.GetLong(json, "purchaseTime");
            purchaseState = JsonFields.GetInt(json, "purchaseState");
            developerPayload = JsonFields.GetString(json, "developerPayload");
            token = JsonFields.GetString(json, "token");
            vid = JsonFields.GetString(json, "vid");
            gameCurrency = JsonFields.GetString(json, "gameCurrency");
            gamePrice = JsonFields.GetDouble(json, "gamePrice");
            serverId = JsonFields.GetString(json, "serverId");
        }

        protected override string StoreName => "Google";

        /// <summary>
        /// Leaves out purchaseData, signature and token, which keeps them out of logged text. The
        /// list is maintained by hand: a new field appears in the text only once it is added here,
        /// so decide for each one whether it may be logged.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("itemType", itemType), ("orderId", orderId), ("packageName", packageName), ("sku", sku),
            ("purchaseTime", purchaseTime), ("purchaseState", purchaseState), ("developerPayload", developerPayload),
            ("vid", vid), ("gameCurrency", gameCurrency), ("gamePrice", gamePrice), ("serverId", serverId),
        ];
    }

    public class IAPV4ReceiptDulm : IAPV4Receipt
    {
        public string tradeno = "";
        public string uid = "";
        /// <summary>
        /// A number here, whereas the Google receipt holds its vid as text; code that handles both
        /// must convert.
        /// </summary>
        public long vid;
        public string billItemId = "";
        public string gameName = "";
        public string appId = "";
        public int tradeMoney;
        public string tradeDate = "";
        public string itemName = "";
        public string originalJson = "";

        public IAPV4ReceiptDulm() { }

        /// <summary>
        /// Follows the common pattern: base fields first, then a null test, then the store's own
        /// fields. Each value is read under the member's own name, so a renamed member needs its
        /// literal checked as well.
        /// </summary>
        public IAPV4ReceiptDulm(JObject? json) : base(json)
        {
            if (json == null) return;
            tradeno = JsonFields.GetString(json, "tradeno");
            uid = JsonFields.GetString(json, "uid");
            vid = JsonFields.GetLong(json, "vid");
            billItemId = JsonFields.GetString(json, "billItemId");
            gameName = JsonFields.GetString(json, "gameName");
            appId = JsonFields.GetString(json, "appId");
            tradeMoney = JsonFields.GetInt(json, "tradeMoney");
            tradeDate = JsonFields.GetString(json, "tradeDate");
            itemName = JsonFields.GetString(json, "itemName");
            originalJson = JsonFields.GetString(json, "originalJson");
        }

        protected override string StoreName => "Dulm";

        /// <summary>
        /// Every field declared by this class is listed except originalJson, the raw receipt text.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("tradeno", tradeno), ("uid", uid), ("vid", vid), ("billItemId", billItemId), ("gameName", gameName),
            ("appId", appId), ("tradeMoney", tradeMoney), ("tradeDate", tradeDate), ("itemName", itemName),
        ];
    }

    /// <summary>
    /// The class the factory builds for ONESTORE. Its fields differ from those of
    /// IAPV4ReceiptOneStore, and the two share nothing beyond the base, so a cast from one to the
    /// other fails.
    /// </summary>
    public class IAPV4ReceiptOneStoreV5 : IAPV4Receipt
    {
        public string orderId = "";
        public string packageName = "";
        public string productId = "";
        public long purchaseTime;
        public string developerPayload = "";
        public string purchaseId = "";
        public int purchaseState;
        public string signature = "";
        public int recurringState;
        public string originPurchaseData = "";

        public IAPV4ReceiptOneStoreV5() { }

        public IAPV4ReceiptOneStoreV5(JObject? json) : base(json)
        {
            if (json == null) return;
            orderId = JsonFields.GetString(json, "orderId");
            packageName = JsonFields.GetString(json, "packageName");
            productId = JsonFields.GetString(json, "productId");
            purchaseTime = JsonFields.GetLong(json, "purchaseTime");
            developerPayload = JsonFields.GetString(json, "developerPayload");
            purchaseId = JsonFields.GetString(json, "purchaseId");
            purchaseState = JsonFields.GetInt(json, "purchaseState");
            signature = JsonFields.GetString(json, "signature");
            recurringState = JsonFields.GetInt(json, "recurringState");
            originPurchaseData = JsonFields.GetString(json, "originPurchaseData");
        }

        protected override string StoreName => "OneStoreV5";

        /// <summary>
        /// signature and originPurchaseData are held back from the text; the remaining fields of
        /// this class are printed.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("orderId", orderId), ("packageName", packageName), ("productId", productId), ("purchaseTime", purchaseTime),
            ("developerPayload", developerPayload), ("purchaseId", purchaseId), ("purchaseState", purchaseState),
            ("recurringState", recurringState),
        ];
    }

    /// <summary>
    /// Reports a result through code and message along with the receipt text. oneStoreProduct is
    /// kept as plain text and is separate from the inherited product, which the base reads from
    /// "product".
    /// </summary>
    public class IAPV4ReceiptOneStore : IAPV4Receipt
    {
        public string txid = "";
        public string api_version = "";
        public string identifier = "";
        public string method = "";
        public string code = "";
        public string message = "";
        public string receipt = "";
        public int count;
        public string oneStoreProduct = "";
        public string purchaseVid = "";

        public IAPV4ReceiptOneStore() { }

        public IAPV4ReceiptOneStore(JObject? json) : base(json)
        {
            if (json == null) return;
            txid = JsonFields.GetString(json, "txid");
            api_version = JsonFields.GetString(json, "api_version");
            identifier = JsonFields.GetString(json, "identifier");
            method = JsonFields.GetString(json, "method");
            code = JsonFields.GetString(json, "code");
            message = JsonFields.GetString(json, "message");
            receipt = JsonFields.GetString(json, "receipt");
            count = JsonFields.GetInt(json, "count");
            oneStoreProduct = JsonFields.GetString(json, "oneStoreProduct");
            purchaseVid = JsonFields.GetString(json, "purchaseVid");
        }

        protected override string StoreName => "OneStore";

        /// <summary>
        /// Omits receipt, the purchase proof itself, and lists the other fields of this class.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("txid", txid), ("api_version", api_version), ("identifier", identifier), ("method", method),
            ("code", code), ("message", message), ("count", count), ("oneStoreProduct", oneStoreProduct),
            ("purchaseVid", purchaseVid),
        ];
    }

    /// <summary>
    /// Has a productType of its own, read from the top level of the object; the inherited product
    /// has another, read from inside "product", and nothing here keeps the two equal. Both dates
    /// stay as the received text and are not parsed.
    /// </summary>
    public class IAPV4ReceiptAmazon : IAPV4Receipt
    {
        public string userId = "";
        public string marketPlace = "";
        public string receiptId = "";
        public string sku = "";
        public string productType = "";
        public string purchaseDate = "";
        public string cancelDate = "";

        public IAPV4ReceiptAmazon() { }

        public IAPV4ReceiptAmazon(JObject? json) : base(json)
        {
            if (json == null) return;
            userId = JsonFields.GetString(json, "userId");
            marketPlace = JsonFields.GetString(json, "marketPlace");
            receiptId = JsonFields.GetString(json, "receiptId");
            sku = JsonFields.GetString(json, "sku");
            productType = JsonFields.GetString(json, "productType");
            purchaseDate = JsonFields.GetString(json, "purchaseDate");
            cancelDate = JsonFields.GetString(json, "cancelDate");
        }

        protected override string StoreName => "Amazon";

        /// <summary>
        /// Lists all the fields this class declares, unlike the receipts that hold a signature or
        /// raw purchase text.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("userId", userId), ("marketPlace", marketPlace), ("receiptId", receiptId), ("sku", sku),
            ("productType", productType), ("purchaseDate", purchaseDate), ("cancelDate", cancelDate),
        ];
    }

    /// <summary>
    /// Carries the purchase as text next to its signature, as the Google receipt does, with fewer
    /// separate fields.
    /// </summary>
    public class IAPV4ReceiptHuawei : IAPV4Receipt
    {
        public string purchaseData = "";
        public string signature = "";
        public string orderId = "";
        public string productId = "";
        public string priceType = "";

        public IAPV4ReceiptHuawei() { }

        public IAPV4ReceiptHuawei(JObject? json) : base(json)
        {
            if (json == null) return;
            purchaseData = JsonFields.GetString(json, "purchaseData");
            signature = JsonFields.GetString(json, "signature");
            orderId = JsonFields.GetString(json, "orderId");
            productId = JsonFields.GetString(json, "productId");
            priceType = JsonFields.GetString(json, "priceType");
        }

        protected override string StoreName => "Huawei";

        /// <summary>
        /// purchaseData and signature are kept out, which leaves three of the five fields declared
        /// here for the text.
        /// </summary>
        protected override IEnumerable<(string Name, object Value)> LoggableMembers() =>
        [
            ("orderId", orderId), ("productId", productId), ("priceType", priceType),
        ];
    }

    /// <summary>Builds the store receipt for a receipt object; null for no object and for stores without a receipt type.</summary>
    public static IAPV4Receipt? IAPV4ReceiptJsonTo4Receipt(JObject? json)
    {
        // No object means no receipt, so callers must be ready for null. This differs from the
        // constructors, which accept null and produce a blank record.
        if (json == null) return null;
        // An object without a type resolves to Google and gives a receipt, but
        // {"type":"SAMSUNG_GALAXYSTORE"} gives null because that store has no arm, and
        // "NOT_SELECTED" does the same. A store added to the enum also ends in null until it gets
        // an arm here.
        return getIAPV4Type(JsonFields.GetString(json, "type")) switch
        {
            IAPV4Type.APPLE_APPSTORE => new IAPV4ReceiptApple(json),
            IAPV4Type.GOOGLE_PLAYSTORE => new IAPV4ReceiptGoogle(json),
            IAPV4Type.QUOR_DULM => new IAPV4ReceiptDulm(json),
            IAPV4Type.ONESTORE => new IAPV4ReceiptOneStoreV5(json),
            IAPV4Type.AMAZON_APPSTORE => new IAPV4ReceiptAmazon(json),
            IAPV4Type.HUAWAI_APPGALLERY => new IAPV4ReceiptHuawei(json),
            _ => null,
        };
    }
}
