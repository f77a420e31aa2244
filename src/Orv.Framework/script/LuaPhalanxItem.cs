/*
 * Keeps one script table handle for a grid cell: a value assigned through data passes to _data,
 * which disposes the handle it replaces, and destruction of the cell disposes the last one.
 */
using Core.Common;
using Orv.Lua;
using Orv.Platform.Objects;

/// <summary>A grid cell holding a script table.</summary>
public class LuaPhalanxItem : Component, IAsynPhalanxItem<LuaTable>
{
    LuaTable? _table;

    public LuaTable? _data
    {
        get => _table;
        set
        {
            // Assigning the very handle already held fails both tests, so it stays undisposed;
            // assigning null disposes the held table and empties the cell.
            if (!Equals(value, _table))
            {
                _table?.Dispose();
                _table = value;
            }
            else if (!ReferenceEquals(value, _table)) value?.Dispose(); // a second handle to the table kept
            if (_table != null) LuaLog.Debug(name + "luaTable" + _table["name"]);
        }
    }

    public LuaTable? data { get => _data; set => _data = value; }

    protected override void OnDestroy()
    {
        _table?.Dispose();
        _table = null;
    }
}
