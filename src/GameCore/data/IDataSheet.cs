using Engine;
using Game.Core.Assets;

namespace Game.Core.Data;

/// <summary>Loading of a sheet whose record type is known only at run time.</summary>
internal interface IDataSheet
{
    void Load();
}
