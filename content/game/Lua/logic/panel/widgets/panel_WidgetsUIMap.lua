-- The parts of the widgets panel's template, by the names its controller uses, with their kinds.
return {
  close = 'ZvButton', banner = 'LoopingScrollRect', content = 'RectTransform', card = 'RectTransform',
  tab1 = 'ZvButton', tab2 = 'ZvButton', tab3 = 'ZvButton', pages = 'ZvSwitcher', extras = 'ZvToggle',
  slider = 'ZvSlider', slide_label = 'ZvText', difficulty = 'ZvDropDown', name = 'ZvInputField', hold = 'ZvButton',
  icon = 'ZvImage', under_glass = 'ZvButton', status = 'ZvText',
}
