# Odette restores old books and never loses at cards. Three dates.

chapter odette1 "Odette: First Date"
  about "Odette's secondhand bookshop, just before it closes."
  pack FirstDates

video o1_shop "The bookshop"
  file Odette1_Bookshop
  do Tried_Odette = true
  do Met_Odette = true
  do DatesDone += 1
  do Chemistry = 0
  do Partner = "Odette"
  at 0.5 analytics "Date_Odette_1"
  at 1 Achievement 2
  at 2 Tutorial_Stats
  window 8
  > "Recommend your favourite book" -> o1_recommend
  > "Pretend you have read hers" -> o1_pretend
  default -> o1_recommend

branch o1_recommend "Recommended a book"
  do O_Bookworm = true
  do Odette_Kindness += 1
  do Chemistry += 1
  else -> o1_text
branch o1_pretend "Pretended"
  do Odette_Confidence += 1
  do Chemistry -= 1
  else -> o1_text

video o1_text "A text from Odette"
  file Odette1_Text
  at 1 ShowTextMessageOdette
  at 8 HideTextMessageOdette
  window end for 6
  > "I never lose" -> o1_never
  > "Teach me?" -> o1_teach
  default -> o1_teach

branch o1_never "Never lose"
  do Odette_Humour += 1
  do Odette_Confidence += 1
  else -> o1_after
branch o1_teach "Teach me"
  do Odette_Kindness += 1
  do Chemistry += 1
  else -> o1_after

branch o1_after "Card night?"
  if Chemistry > 0 -> o1_next
  else -> o1_over

end o1_next "On to card night" -> odette2
end o1_over "She forgets to text back" -> board

chapter odette2 "Odette: Second Date"
  about "Card night at Harlan's bar. Odette wants to play Harlan."
  pack SecondDates

video o2_bar "Harlan's bar"
  file Odette2_Bar
  do Chemistry = 0
  do HarlanCards = 0
  do OdetteCards = 0
  at 0.5 analytics "Date_Odette_2"
  window 8 for 4
  > "Put the phone away" -> l_phone
  > "Leave it face up on the table" -> h_phone
  default -> h_phone

branch l_phone "Lenka: phone away"
  do L2_Phone = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> o2_match
branch h_phone "Harlan: phone out"
  do H2_Phone = true
  do HarlanTips += 1
  else -> o2_match

random o2_match "Who wins the hand?"
  weight 2 -> o2_cards_odette
  weight 1 -> o2_cards_harlan

video o2_cards_odette "Odette wins"
  file Odette2_CardsOdette
  do O_CardShark = true
  do Odette_Luck += 2
  do OdetteCards = 3
  at 1 Show
  at 2 UpdateHarlan 1
  at 3.5 UpdateOdette 1
  at 5 UpdateHarlan 2
  at 6.5 UpdateOdette 2
  at 8 UpdateOdette $OdetteCards
  at 9 OdetteWinsShow
  at 12.7 OdetteWinsHide
  at 13 Hide
  window end
  > "Ask how she learned to play" -> l_talk
  > "Tell Harlan's anchor joke" -> h_talk
  default -> l_talk

video o2_cards_harlan "Harlan wins"
  file Odette2_CardsHarlan
  do Odette_Luck -= 1
  do HarlanCards = 3
  at 1 Show
  at 2 UpdateOdette 1
  at 3.5 UpdateHarlan 1
  at 5 UpdateOdette 2
  at 6.5 UpdateHarlan 2
  at 8 UpdateHarlan $HarlanCards
  at 9 HarlanWinsShow
  at 12.7 HarlanWinsHide
  at 13 Hide
  window end
  > "Ask how she learned to play" -> l_talk
  > "Tell Harlan's anchor joke" -> h_talk
  default -> l_talk

branch l_talk "Lenka: ask about her"
  do L2_Talk = true
  do LenkaTips += 1
  do Chemistry += 1
  do Odette_Kindness += 1
  else -> o2_bill
branch h_talk "Harlan: the joke"
  do H2_Talk = true
  do HarlanTips += 1
  do Odette_Humour += 2
  else -> o2_bill

video o2_bill "The tab"
  file Odette2_Bill
  window 6
  > "Split it" -> l_bill
  > "Grab the bill" -> h_bill
  default -> l_bill

branch l_bill "Lenka: split"
  do L2_Bill = true
  do LenkaTips += 1
  do Chemistry += 1
  else -> o2_after
branch h_bill "Harlan: pay"
  do H2_Bill = true
  do HarlanTips += 1
  do Odette_Confidence += 1
  else -> o2_after

branch o2_after "Third date?"
  if Chemistry > 1 -> o2_next
  else -> o2_over

end o2_next "On to date three" -> odette3
end o2_over "Just friends" -> board

chapter odette3 "Odette: Third Date"
  about "The last ferry across the bay."
  pack ThirdDates

video o3_calls "Two phone calls"
  file Date3_Calls
  do Chemistry = 0
  at 0.5 analytics "Date_Odette_3"
  at 1 "Open Call Pop Up Harlan"
  at 7.3 "Close Call Pop Up Harlan"
  at 8.4 "Open Call Pop Up Lenka"
  at 13.6 "Close Call Pop Up Lenka"
  default -> o3_ferry

video o3_ferry "The last ferry"
  file Odette3_Ferry
  do O_Ferry = true
  window 7 for 6
  > "Tell her how you feel" -> o3_honest
  > "Kiss her" -> o3_bold
  default -> o3_honest

branch o3_honest "Lenka: honest"
  do L3_Honest = true
  do LenkaTips += 1
  do Odette_Kindness += 1
  else -> o3_gift
branch o3_bold "Harlan: bold"
  do H3_Bold = true
  do HarlanTips += 1
  do Odette_Confidence += 2
  else -> o3_gift

video o3_gift "At the pier"
  file Odette3_Gift
  window end
  > "Give her the deck of cards you painted" -> o3_present
  > "Say you want to take it slow" -> o3_slow
  default -> o3_slow

branch o3_present "Harlan: a gift"
  do H3_Gift = true
  do O_Gift = true
  do HarlanTips += 1
  else -> o3_end
branch o3_slow "Lenka: slow"
  do L3_Slow = true
  do LenkaTips += 1
  else -> o3_end

end o3_end "Together" -> epilogue
  do EndingName = "Ending_Odette"
