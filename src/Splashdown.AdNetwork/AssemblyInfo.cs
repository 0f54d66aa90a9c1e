// Assembly-wide settings of Splashdown.AdNetwork.
[assembly: System.CLSCompliant(false)]
