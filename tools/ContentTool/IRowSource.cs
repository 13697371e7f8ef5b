using Google.FlatBuffers;

namespace ContentTool;

/// <summary>One source row as the generated sheet writers read it, by slot. Absent cells give 0 or a default offset.</summary>
internal interface IRowSource
{
    int Int(int slot);
    long Long(int slot);
    float Float(int slot);
    StringOffset String(FlatBufferBuilder builder, int slot);
    int[]? IntVector(int slot);
    float[]? FloatVector(int slot);
    StringOffset[]? StringVector(FlatBufferBuilder builder, int slot);
}
