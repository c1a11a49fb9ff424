using GameHall.Framework.DataTable;

namespace GameHall.Tests.Data;

/// <summary>
/// A row type of the tests only: one column of every kind, declared out of text-column order (the
/// binary order is the declaration order), with text column 4 left unread. This file is compiled
/// into the tests (the parsers) and read as a row source (the builder's schema), like the client's rows.
/// </summary>
[DataRow]
public sealed partial class DRColumnFixture : DataRowBase
{
    [DataColumn(6)]
    public float Weight { get; private set; }

    [DataColumn(3)]
    public string Label { get; private set; } = string.Empty;

    [DataColumn(9, References = "AssetsPath", ZeroMeansNone = true)]
    public int AssetId { get; private set; }

    [DataColumn(7)]
    public bool Enabled { get; private set; }

    [DataColumn(8)]
    public IReadOnlyList<float> Steps { get; private set; } = Array.Empty<float>();

    [DataColumn(5)]
    public int Count { get; private set; }
}
