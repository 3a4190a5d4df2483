/*
 * Maps object names to parameterless functions that return a finished toy as GLB bytes.
 * ObjectAssets filters the letter tables' names by the keys here and pairs each match with its
 * function, so "Apple" becomes the path "Objects/Apple.glb" with Toys.Apple.Build. Only method
 * references are stored, so no toy is modelled until its function is invoked.
 */
namespace AssetForge.Objects;

/// <summary>
/// Every letter object's builder, by the letter tables' object name: one line per object. A name of the
/// tables without a line here simply gets no file (its page shows an empty frame).
/// </summary>
internal static class ObjectCatalog
{
    /// <summary>
    /// Keys compare ordinally, so they must match the table's spelling and case exactly: "Yoyo"
    /// would not find "YoYo". The index initialiser lets a repeated key silently replace the
    /// earlier entry instead of throwing. Entry order has no effect on the products, which follow
    /// the tables' order.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<byte[]>> Builders = new Dictionary<string, Func<byte[]>>(StringComparer.Ordinal)
    {
        ["Apple"] = Toys.Apple.Build,
        ["IceCream"] = Toys.IceCream.Build,
        ["Unicorn"] = Toys.Unicorn.Build,
        ["Candles"] = Toys.Candles.Build,
        ["Whale"] = Toys.Whale.Build,
        ["Duck"] = Toys.Duck.Build,
        ["Egg"] = Toys.Egg.Build,
        ["Frog"] = Toys.Frog.Build,
        ["Guitar"] = Toys.Guitar.Build,
        ["Helicopter"] = Toys.Helicopter.Build,
        ["JackInTheBox"] = Toys.JackInTheBox.Build,
        ["Ostrich"] = Toys.Ostrich.Build,
        ["Xylophone"] = Toys.Xylophone.Build,
        ["Zipper"] = Toys.Zipper.Build,
        ["Rocket"] = Toys.Rocket.Build,
        ["Lemon"] = Toys.Lemon.Build,
        ["Pacifier"] = Toys.Pacifier.Build,
        ["Butterfly"] = Toys.Butterfly.Build,
        ["Hedgehog"] = Toys.Hedgehog.Build,
        ["Lamb"] = Toys.Lamb.Build,
        ["Flamingo"] = Toys.Flamingo.Build,
        ["Anchor"] = Toys.Anchor.Build,
        ["Awl"] = Toys.Awl.Build,
        ["Yoghurt"] = Toys.Yoghurt.Build,
        ["House"] = Toys.House.Build,
        ["Dog"] = Toys.Dog.Build,
        ["Moustache"] = Toys.Moustache.Build,
        ["Bunny"] = Toys.Bunny.Build,
        ["Balloons"] = Toys.Balloons.Build,
        ["Kite"] = Toys.Kite.Build,
        ["Ladybug"] = Toys.Ladybug.Build,
        ["Moon"] = Toys.Moon.Build,
        ["Nest"] = Toys.Nest.Build,
        ["Penguin"] = Toys.Penguin.Build,
        ["Queen"] = Toys.Queen.Build,
        ["Snail"] = Toys.Snail.Build,
        ["Train"] = Toys.Train.Build,
        ["Volcano"] = Toys.Volcano.Build,
        ["YoYo"] = Toys.YoYo.Build,
    };
}
