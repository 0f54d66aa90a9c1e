// Assembly-wide settings of the game framework.
[assembly: System.CLSCompliant(false)]
