using Newtonsoft.Json;

namespace Libs.Data;

public abstract partial class DocList<T>
{
    private CBitArray? bitAry;

    /// <summary>The bit view of a text list whose items hold 8 hexadecimal digits (32 bits) each; made once.</summary>
    [JsonIgnore]
    public CBitArray BitArray
    {
        get
        {
            if (typeof(T) != typeof(string)) throw new InvalidOperationException("Only Allowed NodeList<string>");
            return bitAry ??= new CBitArray((DocList<string>)(object)this);
        }
    }

    /// <summary>
    /// Reads a text list as one bit string, bit i being bit i mod 8 (least significant first) of byte i ÷ 8
    /// of the hexadecimal text the items make together. Every read and write starts from the list's current
    /// items, so changes made through the list itself are never overwritten by an older view.
    /// </summary>
    public sealed class CBitArray
    {
        private const string EmptyItem = "00000000";
        private const int BitsPerItem = 32;

        private readonly DocList<string> list;
        private System.Collections.BitArray bits = new(0);

        internal CBitArray(DocList<string> list)
        {
            this.list = list;
            Reset();
        }

        /// <summary>The number of bits the items hold.</summary>
        public int Length => bits.Length;

        /// <summary>Makes the bits again from the items.</summary>
        public void Reset() => bits = new System.Collections.BitArray(Bytes.HexStringToByte(string.Concat(list)));

        /// <summary>The bit; false beyond the bits the items hold.</summary>
        public bool Get(int index)
        {
            Reset();
            return index >= 0 && index < bits.Length && bits[index];
        }

        /// <summary>
        /// Sets the bit, first growing the list with "00000000" items until it holds the bit; then writes
        /// all bits back as upper-case items of 8 digits through the list's own changes (so a readied list
        /// must be in edit mode).
        /// </summary>
        public void Set(int index, bool value)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            Reset();
            if (index + 1 > bits.Length)
            {
                int needed = index / BitsPerItem + 1;
                while (list.Count < needed) list.Add(EmptyItem);
                Reset();
            }
            bits[index] = value;
            string text = Bytes.ByteArrayToHex(Bytes.BitArrayToByteArray(bits));
            list.Clear();
            for (int at = 0; at < text.Length; at += 8) list.Add(text.Substring(at, Math.Min(8, text.Length - at)));
        }

        public bool this[int index]
        {
            get => Get(index);
            set => Set(index, value);
        }
    }
}
