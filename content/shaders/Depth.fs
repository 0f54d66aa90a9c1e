#version 330
// The sun's shadow map keeps depth alone: nothing to colour.
void main()
{
}
