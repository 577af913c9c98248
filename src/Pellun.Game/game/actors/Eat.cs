using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>The three swallowing rules; each returns the points won, 0 when nothing was swallowed.</summary>
public static class Eat
{
    /// <summary>A prop met through a trigger: moving cars, and pedestrians once they have turned into triggers.</summary>
    public static int EatMoveCar(CharacterControl eater, Collider other)
    {
        var prop = other.Node.GetComponent<Prop>();
        if (prop == null) return 0;
        if (!TakeProp(eater, prop)) return 0;
        Component.Destroy(other);
        AIDataBase.Instance().car.Remove(other.Node);
        Finish(eater, prop);
        return prop.value.grade;
    }

    /// <summary>A prop bumped into: trees, buildings, street furniture.</summary>
    public static int EatElse(CharacterControl eater, Collision other)
    {
        var node = other.Node;
        var prop = node.GetComponent<Prop>();
        if (prop == null) return 0;
        if (!TakeProp(eater, prop)) return 0;
        var col = node.GetComponent<Collider>();
        if (col != null) Component.Destroy(col);
        Finish(eater, prop);
        return prop.value.grade;
    }

    /// <summary>A rival bumped into: swallowed only when strictly smaller, and only by one eater.</summary>
    public static int EatPlayer(CharacterControl eater, Collision other)
    {
        var victim = other.Node.GetComponent<CharacterControl>();
        if (victim == null) return 0;
        // two eaters can touch the same victim in one physics step: the first one takes it; a creature
        // swallowed in this step swallows nobody itself
        if (victim.IsDeath || eater.IsDeath) return 0;
        if (victim.multiple >= eater.multiple) return 0;
        victim.eattime = MathEx.Clamp(victim.eattime - 0.1f * (eater.multiple - victim.multiple), 0.25f * victim.eattime, victim.eattime);
        eater.Swallowed(victim);
        victim.IsDeath = true;
        eater.killNumber += 1;
        if (victim.IsLocal)
        {
            var name = UIBase.Instance().RebornName;
            if (name != null) name.Content = Texts.Format("Hud.EatenBy", eater.Node.Name);
            UIBase.Instance().RebornEater = eater.Node;
            Helper.vibration();
        }
        eater.FeelSwallow(victim);
        eater.animator?.SetTrigger("Eat");
        return victim.multiple * 5;
    }

    // Rank test, shortening of the swallow time, and the claim; false when nothing is swallowed.
    private static bool TakeProp(CharacterControl eater, Prop prop)
    {
        if (prop.value.rank > eater.multiple) return false;
        prop.time = MathEx.Clamp(prop.time - 0.1f * (eater.multiple - prop.value.rank), 0.25f * prop.time, prop.time);
        if (prop.Swallowing) return false;
        Prop.PropDic.Remove(prop);
        var body = prop.rig ?? prop.Node.GetComponent<Rigidbody>();
        if (body != null) Component.Destroy(body);
        prop.rig = null;
        prop.Swallowed(eater);
        return true;
    }

    private static void Finish(CharacterControl eater, Prop prop)
    {
        eater.FeelSwallow(prop);
        eater.animator?.SetTrigger("Eat");
        eater.EatingTings.Add(prop);
    }
}
