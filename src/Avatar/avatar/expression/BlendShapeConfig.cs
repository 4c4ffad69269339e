using Engine;
using OrvyPackage;

namespace OrvyAvatar;

/// <summary>Template data: a channel-name map, the identity over channels 0 to 50. Nothing reads it.</summary>
public class BlendShapeConfig : Behaviour
{
    public SerializableStringMap blendShapeMapping = Identity();

    private static SerializableStringMap Identity()
    {
        var map = new SerializableStringMap();
        for (int c = 0; c < BlendShapeDefine.EXPRESSION_NUM - 1; c++)
        {
            map[BlendShapeDefine.EXPRESSION_NAMES[c]] = BlendShapeDefine.EXPRESSION_NAMES[c];
        }

        return map;
    }
}
